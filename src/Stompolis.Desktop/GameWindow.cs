using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Audio;
using Stompolis.Desktop.Input;
using Stompolis.Desktop.Interface;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine;

namespace Stompolis.Desktop;

/// <summary>
/// The game in a resizable window: each frame reads the input, runs the host on real time, draws
/// the 3D view and the interface. F3 shows a frame counter, F11 switches fullscreen.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly Session _session;
    private readonly SceneRenderer _renderer;
    private readonly InterfacePainter _painter;
    private readonly InputMapper _input;
    private readonly RaylibAudio? _audio;
    private bool _showStats;
    private readonly Stopwatch _frameWatch = new();
    private double _lastFrameMs;

    public GameWindow(Session session, bool withAudio = true)
    {
        _session = session;
        if (!HasDisplay())
            throw new InvalidOperationException("No display to open the window on: run with --headless, or under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        GpuQueue.PreferThreadedDriver();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Stompolis");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _renderer = new SceneRenderer();
        string font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
        _painter = new InterfacePainter(font, session.Host.Log);
        _input = new InputMapper(new RaylibInput(), session.Host);
        if (withAudio)
        {
            _audio = new RaylibAudio(session.Host.Log);
            if (_audio.IsReady) session.Host.SetService<IAudioBackend>(_audio);
        }
    }

    /// <summary>
    /// Whether a window can be opened. On Linux that needs an X or Wayland display; raylib does not
    /// survive trying without one.
    /// </summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs until the window closes or <paramref name="frames"/> have run (negative: no limit).
    /// Each frame's game logic runs while the driver still draws the frame before, which is
    /// presented right after it: the picture lags the logic by that logic's time, not by a frame,
    /// and the input read at each present goes to the next frame's logic as before.
    /// </summary>
    public void Run(int frames, string? screenshot)
    {
        _session.Start();
        int frame = 0;
        bool first = true, drawn = false;
        while (!Raylib.WindowShouldClose() && (frames < 0 || frame < frames))
        {
            _frameWatch.Restart();
            float dt = first ? 1f / 60f : Raylib.GetFrameTime();
            first = false;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) _showStats = !_showStats;
            // Borderless full screen at the desktop's own resolution: no change of video mode.
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _input.Poll(w, h);
            _session.RunFrame(dt);
            // Gathering the scene and building the interface need no frame begun: they too run
            // while the driver draws.
            if (_session.Host.Scene is { } scene) _renderer.Prepare(scene);
            BuildInterface(w, h);
            double logicMs = _frameWatch.Elapsed.TotalMilliseconds;
            if (drawn) Present();
            frame++;
            bool last = frames >= 0 && frame >= frames;
            _frameWatch.Restart();
            DrawFrame(w, h, last ? screenshot : null);
            // The frame's own work: its logic and its drawing, without the waits for the driver
            // and the display.
            _lastFrameMs = logicMs + _frameWatch.Elapsed.TotalMilliseconds;
            drawn = true;
            if (last) screenshot = null;
        }
        if (drawn) Present();
        // Closed before the frames ran out (or no count given): the picture is of one more frame.
        if (screenshot != null)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            BuildInterface(w, h);
            DrawFrame(w, h, screenshot);
            Present();
        }
    }

    /// <summary>Shows the frame drawn last (and reads the input that came since).</summary>
    private static void Present() => Raylib.EndDrawing();

    /// <summary>
    /// Lays out the interface after the frame ran, so that what is drawn (and what the next
    /// input is tested against) is the scene as it now stands, and builds its triangles.
    /// </summary>
    private void BuildInterface(int w, int h)
    {
        _input.Layout.Build(_session.Host.Scene, w, h);
        _painter.Build(_input.Layout);
    }

    /// <summary>
    /// Draws the scene as it now stands, with the interface built for it over it, and hands it
    /// to the driver; <see cref="Present"/> shows it. The interface's corners go up first, while
    /// the driver has nothing queued: after the 3D view, a large upload would wait for all of it.
    /// </summary>
    private void DrawFrame(int w, int h, string? screenshot)
    {
        var scene = _session.Host.Scene;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.SkyOf(scene));
        _painter.Upload();
        _renderer.Draw(scene, w, h);
        _painter.Render(w, h);
        if (_showStats) DrawStats();
        if (screenshot != null) SaveScreenshot(screenshot);
        GpuQueue.Submit();
    }

    private void DrawStats()
    {
        var s = _renderer.Stats;
        var host = _session.Host;
        string text = $"{Raylib.GetFPS()} fps  work {_lastFrameMs:0.0} ms  frame {host.Time.FrameCount}\n"
                      + $"shapes {s.Shapes} (static {s.StaticShapes})  chunks {s.Chunks}/{s.ChunkMeshes} meshes\n"
                      + $"draw calls {s.DrawCalls}  instanced {s.InstancedDraws} x{s.Instances}  triangles {s.Triangles}\n"
                      + $"gather {s.GatherMs:0.00} ms  time scale {host.Time.TimeScale:0.##}";
        Raylib.DrawRectangle(8, 8, 600, 100, new Color(0, 0, 0, 170));
        _painter.DrawText(text, new Vector2(16, 14), 18, Color.RayWhite);
    }

    private void SaveScreenshot(string path)
    {
        // Read the finished frame before it is presented.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        _session.Host.Log.Write(ok ? $"Screenshot saved: {full}" : $"Screenshot could not be saved: {full}");
        if (!ok) ScreenshotFailed = true;
    }

    public bool ScreenshotFailed { get; private set; }

    public void Dispose()
    {
        _painter.Dispose();
        _renderer.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
