using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stompolis.Desktop.Audio;
using Stompolis.Desktop.Input;
using Stompolis.Desktop.Interface;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Replay;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop;

/// <summary>
/// The game in a resizable window: each frame reads the input, runs the host on real time, draws
/// the 3D view and the interface. F3 shows the frame times and what was drawn, F11 switches fullscreen.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly Session _session;
    private SceneRenderer? _renderer;
    private readonly InterfacePainter _painter;
    private readonly InputMapper _input;
    private readonly RaylibAudio? _audio;
    private bool _showStats;
    private readonly Stopwatch _frameWatch = new();
    private readonly FrameMeter _meter = new();
    private string _statsText = "";
    private double _statsAt = double.MinValue;

    /// <summary>
    /// The most milliseconds a frame spends waking a newly loaded scene: with a slice of the
    /// city's bake (8 ms) and the drawing, a frame of a load stays well under 50 ms.
    /// </summary>
    public const double WakeSliceMs = 8;

    public GameWindow(Session session, bool withAudio = true)
    {
        _session = session;
        if (!HasDisplay())
            throw new InvalidOperationException("No display to open the window on: run with --headless, or under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // What needs no window is made while it opens: the sound device and its clips, the
        // icon's pixels, the font's letters, the shapes' meshes.
        var audio = withAudio ? Task.Run(() => new RaylibAudio(session.Host.Log)) : null;
        var shapes = Task.Run(UnitShapes.BuildAll);
        var icon = Task.Run(() => Game.Look.GameIcon.Pixels(IconSize));
        string font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
        var letters = Task.Run(() => FontLetters.Rasterize(font, InterfacePainter.FontSize));
        var inputTables = Task.Run(InputMapper.LoadTables);
        try
        {
            OpenWindow(session, icon);
        }
        catch
        {
            audio?.ContinueWith(a => a.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            letters.ContinueWith(l => l.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }
        shapes.GetAwaiter().GetResult();
        _painter = new InterfacePainter(letters.GetAwaiter().GetResult(), session.Host.Log);
        inputTables.GetAwaiter().GetResult();
        _input = new InputMapper(new RaylibInput(), session.Host);
        if (audio != null)
        {
            _audio = audio.GetAwaiter().GetResult();
            if (_audio.IsReady) session.Host.SetService<IAudioBackend>(_audio);
        }
        _window = new WindowModes(this, session.Host.Log);
        session.Host.SetService<IWindowBackend>(_window);
        var options = Game.Settings.GameOptions.Of(session.Host);
        // A store from before the window mode was a setting: the mode the window was last closed in.
        var mode = Game.Settings.GameOptions.SpecOf(Game.Settings.Option.WindowMode);
        if (session.Host.Prefs.GetString(mode.Key).Length == 0 && session.Host.Prefs.GetInt(mode.Key) == 0)
            options.Set(Game.Settings.Option.WindowMode, IsFullscreen ? 1 : 0);
        options.ApplyWindow(_window);
    }

    /// <summary>Opens the window hidden, gives it its icon and place, then shows it.</summary>
    private void OpenWindow(Session session, Task<byte[]> icon)
    {
        // Opened hidden, placed and given its icon, then shown. It keeps running while minimised,
        // so that the game sees it go and pauses; it then draws at 10 frames a second.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Stompolis");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        // The first scene may have been building beside the window's opening: the host is the window's from here on.
        session.AwaitFirstScene();
        // A scene loaded in the background is built beside the window's thread, and woken a
        // slice a frame: the loading screen keeps drawing.
        session.Host.BuildScenesOffThread = true;
        session.Host.WakeBudgetMs = WakeSliceMs;
        // And it comes on screen with its city: its chunks are baked while it wakes, and once
        // awake it waits for the last of them.
        session.Host.ReadyToShow = next => _renderer == null || _renderer.HasBaked(next);
        SetIcon(icon.GetAwaiter().GetResult());
        Place(session.Host);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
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
    public void Run(int frames, string? screenshot, RunRecording? replay = null, float replaySpeed = 1f)
    {
        if (replay != null) _viewer = ReplayViewer.Open(_session, replay, replaySpeed);
        else _session.Start();
        int frame = 0;
        bool first = true, drawn = false;
        double frameStart = 0, logicMs = 0, gatherMs = 0, presentMs = 0, drawMs = 0;
        while (!Raylib.WindowShouldClose() && !_session.Host.QuitRequested && (frames < 0 || frame < frames))
        {
            // From the start of one frame to the start of the next: what the player waits.
            double now = _clock.Elapsed.TotalSeconds;
            if (frame > 0) _meter.Add(now, (now - frameStart) * 1000, logicMs, gatherMs, drawMs, presentMs);
            frameStart = now;
            _frameWatch.Restart();
            WatchAttention();
            _window.AfterFrame();
            float dt = first ? 1f / 60f : Raylib.GetFrameTime();
            first = false;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) _showStats = !_showStats;
            WarmUpLevel(frame);
            // Borderless full screen at the desktop's own resolution: no change of video mode.
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                Game.Settings.GameOptions.Of(_session.Host).Set(Game.Settings.Option.WindowMode, IsFullscreen ? 0 : 1);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (_viewer != null) ReplayFrame(dt, w, h);
            else
            {
                _input.Poll(w, h);
                _session.RunFrame(dt);
                TakeReplayRequest();
            }
            logicMs = _frameWatch.Elapsed.TotalMilliseconds;
            // Gathering the scene and building the interface need no frame begun: they too run
            // while the driver draws.
            _viewer?.ApplyView();
            BuildInterface(w, h);
            // Nothing of the 3D view is made or gathered before a frame shows it.
            if (_session.Host.Scene is { } scene && (_renderer != null || !_input.Layout.CoversWindow)) Renderer.Prepare(scene, logicMs);
            if (_renderer != null && _session.Host.NextScene is { } next) _renderer.PrepareNext(next, _frameWatch.Elapsed.TotalMilliseconds);
            gatherMs = _frameWatch.Elapsed.TotalMilliseconds - logicMs;
            _frameWatch.Restart();
            if (drawn) Present();
            // The frame after the first, which was shown at once: no frame waits to be shown, but
            // the input still comes in here, so that each frame's logic reads it fresh.
            else if (_shown) Raylib.PollInputEvents();
            presentMs = _frameWatch.Elapsed.TotalMilliseconds;
            frame++;
            bool last = frames >= 0 && frame >= frames;
            _frameWatch.Restart();
            DrawFrame(w, h, last ? screenshot : null);
            _viewer?.RestoreView();
            drawMs = _frameWatch.Elapsed.TotalMilliseconds;
            // The first frame goes to the screen at once, not after the next frame's logic and
            // gathering: there is no frame before it on screen to overlap them with.
            drawn = _shown;
            if (!drawn) Present();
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

    /// <summary>
    /// The 3D view's renderer, made the first time a frame shows the 3D view (its shaders and the
    /// shapes' meshes take a frame's work): the launch's first frame is its title card alone.
    /// </summary>
    private SceneRenderer Renderer => _renderer ??= new SceneRenderer();

    /// <summary>The frame, some half a second in, from which the level's code is run once beside the window's thread.</summary>
    public const int WarmUpFrame = 30;

    private LevelWarmUp? _warmUp;
    private bool _warmUpTold;

    /// <summary>
    /// Once the first scene has been on screen a moment (unless it is a level or a replay), a
    /// level is run once beside the window, so that the player's first level starts without
    /// stalling to compile its code; its outcome goes to the log once it is over.
    /// </summary>
    private void WarmUpLevel(int frame)
    {
        var host = _session.Host;
        if (_warmUp == null)
        {
            if (frame == WarmUpFrame && _viewer == null && host.Scene is { } scene && scene.BuildIndex != Game.Layout.SceneIndex.Level
                && host.Catalog.Contains(Game.Layout.SceneIndex.Level))
                _warmUp = LevelWarmUp.Start(host.Catalog);
            return;
        }
        if (_warmUpTold || _warmUp.Outcome is not { } outcome) return;
        _warmUpTold = true;
        host.Log.Write(outcome);
    }

    /// <summary>Frames a second while the window is unfocused or minimised.</summary>
    public const int UnfocusedFps = 10;

    private bool _everFocused, _attention = true;

    /// <summary>
    /// Tells the game whether the window has the player's attention, and draws at most
    /// <see cref="UnfocusedFps"/> frames a second while it has not. A window that was never
    /// focused (a display with no window manager) counts as focused.
    /// </summary>
    private void WatchAttention()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused) _everFocused = true;
        bool attention = focused || (!_everFocused && !Raylib.IsWindowMinimized());
        _session.Host.HasFocus = attention;
        if (attention == _attention) return;
        _attention = attention;
        _window.Attention = attention;
    }

    private readonly WindowModes _window;

    /// <summary>
    /// The options' window mode, vsync and frame cap, as the game sets them (F11 changes the
    /// window mode through the options, so the two never disagree). Each change is logged with
    /// what the window then reports of itself.
    /// </summary>
    private sealed class WindowModes(GameWindow owner, ILog log) : IWindowBackend
    {
        private bool _attention = true;
        private bool? _vsync;

        public int FrameCap { get; private set; } = 60;

        /// <summary>The player looks at the window: it draws at the frame cap; otherwise at <see cref="UnfocusedFps"/>.</summary>
        public bool Attention
        {
            get => _attention;
            set
            {
                _attention = value;
                Raylib.SetTargetFPS(value ? FrameCap : UnfocusedFps);
            }
        }

        private bool _reportMode;

        public void SetBorderless(bool on)
        {
            if (on == IsFullscreen) return;
            owner.ToggleFullscreen();
            _reportMode = true;
        }

        /// <summary>Once a frame: a change of mode is logged with the size the window has taken, known only after a frame.</summary>
        public void AfterFrame()
        {
            if (!_reportMode) return;
            _reportMode = false;
            // The frame's pixels: the window's own size may be reported late after a change of mode.
            log.Write($"Window: {(IsFullscreen ? "borderless fullscreen" : "windowed")} {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
        }

        public void SetVSync(bool on)
        {
            if (_vsync == on) return;
            _vsync = on;
            if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            log.Write($"Window: vsync {(Raylib.IsWindowState(ConfigFlags.VSyncHint) ? "on" : "off")}");
        }

        public void SetFrameCap(int framesPerSecond)
        {
            if (framesPerSecond == FrameCap) return;
            FrameCap = framesPerSecond;
            if (_attention) Raylib.SetTargetFPS(FrameCap);
            log.Write(FrameCap > 0 ? $"Window: at most {FrameCap} frames a second" : "Window: no frame cap");
        }
    }

    private bool _shown;

    /// <summary>Shows the frame drawn last (and reads the input that came since); the first time, says how long the start took.</summary>
    private void Present()
    {
        Raylib.EndDrawing();
        if (_shown) return;
        _shown = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _session.Host.Log.Write(FormattableString.Invariant($"First frame shown {ms:0} ms after the program started"));
        // The OpenGL check's display, held so that the window found the driver loaded.
        GlxCheck.Release();
    }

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
        GpuQueue.ClearFrame(SceneRenderer.SkyOf(scene));
        _painter.Upload();
        // Behind a screen that covers the window (loading, the splash) the 3D view is not drawn.
        if (!_input.Layout.CoversWindow && (scene != null || _renderer != null)) Renderer.Draw(scene, w, h);
        _painter.Render(w, h);
        if (_session.SaveNotice is { } notice) DrawNotice(notice, w, h);
        if (_viewer != null) DrawReplayBar(_viewer, w, h);
        if (_showStats) DrawStats();
        if (screenshot != null) SaveScreenshot(screenshot);
        GpuQueue.Submit();
    }

    /// <summary>The F3 overlay's text as raylib takes it, converted again only when it is made anew (four times a second).</summary>
    private readonly NativeTexts _statsNative = new();
    /// <summary>The save notice as raylib takes it, converted again only when it changes.</summary>
    private readonly NativeTexts _noticeNative = new();

    /// <summary>
    /// The F3 overlay: the frame-to-frame time over the last second (median and 99th percentile)
    /// and the medians of its parts, and what the 3D view sent to the driver. Its text is
    /// written again four times a second.
    /// </summary>
    private unsafe void DrawStats()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _statsAt >= 0.25)
        {
            _statsAt = now;
            _meter.Update(now);
            var s = _renderer?.Stats ?? default;
            var host = _session.Host;
            var p = _meter.PartMedianMs;
            _statsText = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame {_meter.MedianMs:0.0} ms median, {_meter.P99Ms:0.0} ms p99 ({_meter.Frames} frames in the last second)\n"
                + $"logic {p[0]:0.00}  gather {p[1]:0.00}  draw calls {p[2]:0.00}  present and wait {p[3]:0.00} ms\n"
                + $"triangles {s.Triangles}  draws {s.DrawCalls} ({s.InstancedDraws} instanced, {s.Instances} copies)\n"
                + $"shapes {s.Shapes} (static {s.StaticShapes}), {s.GatheredShapes} changed  chunks {s.Chunks}, {s.GatheredChunks} changed\n"
                + $"game frame {host.Time.FrameCount}  time scale {host.Time.TimeScale:0.##}");
        }
        // Left by the interface's own batch: its vertex array and blending state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.DrawRectangle(8, 8, 720, 124, new Color(0, 0, 0, 170));
        _painter.DrawText((sbyte*)_statsNative.InSlot(_statsText), new Vector2(16, 14), 18, Color.RayWhite);
    }

    // ---- replays ---------------------------------------------------------------------------------

    private ReplayViewer? _viewer;

    /// <summary>A replay the game's screens asked for starts between frames; one this version cannot play is refused in the log.</summary>
    private void TakeReplayRequest()
    {
        if (_session.Desk.Take() is not { } path) return;
        try
        {
            _viewer = ReplayViewer.Open(_session, RunRecording.Load(path));
        }
        catch (Exception e) when (e is RecordingException or IOException or UnauthorizedAccessException)
        {
            _session.Host.Log.Write($"Replay refused: {Path.GetFileName(path)}: {e.Message}");
        }
    }

    private enum ReplayControl { Pause, Slow, Normal, Double, Quadruple, View, Leave }

    /// <summary>The control bar as last drawn (what a click is tested against).</summary>
    private ReplayBar? _replayBar;

    /// <summary>
    /// The control bar laid out for the window: as large as the level display's parts, clear of
    /// its panels in sight.
    /// </summary>
    private ReplayBar LayReplayBar(int w, int h)
    {
        UiBox? health = null;
        float scale = 0;
        _replayPanels.Clear();
        foreach (var item in _input.Layout.Items)
        {
            if (!ReplayBarClearOf.Contains(item.Object.Name)) continue;
            _replayPanels.Add(item.Box);
            if (item.Object.Name == "HealthPanel") (health, scale) = (item.Box, item.Scale);
        }
        if (scale <= 0)
        {
            // No level display in sight (the briefing is up): the scale it would have.
            float chosen = _session.Host.Scene?.GetSystem<UiSystem>().InterfaceScale ?? 1f;
            scale = MathF.Min(w / 1280f, h / 720f) * chosen;
        }
        return _replayLayout.For(w, h, scale, health, _replayPanels);
    }

    private readonly ReplayBarLayout _replayLayout = new();

    /// <summary>The level display's panels the control bar keeps clear of.</summary>
    private static readonly HashSet<string> ReplayBarClearOf = new()
    {
        "DollarPanel", "EnemyCounter", "TreeCounter", "RampageBoard", "Clock", "ShortDescObject",
        "PauseButton", "CameraButton", "HealButton", "BiteButton", "HealthPanel", "MiniMapCanvas", "ScoreBoardText",
    };

    private readonly List<UiBox> _replayPanels = new();

    /// <summary>The control bar's buttons, left to right, where they were last drawn.</summary>
    private UiBox[] ReplayButtons(int w, int h) => (_replayBar ?? LayReplayBar(w, h)).Buttons;

    private static Rectangle Rect(UiBox b) => new(b.X, b.Y, b.Width, b.Height);

    private static string LabelOf(ReplayControl c, ReplayViewer v) => c switch
    {
        ReplayControl.Pause => v.Paused ? "Play" : "Pause",
        ReplayControl.Slow => "0.5x",
        ReplayControl.Normal => "1x",
        ReplayControl.Double => "2x",
        ReplayControl.Quadruple => "4x",
        ReplayControl.View => ViewLabels[v.View],
        _ => "Leave",
    };

    private static readonly string[] ViewLabels = Array.ConvertAll(ReplayViewer.ViewNames, name => "View: " + name);

    private static bool IsOn(ReplayControl c, ReplayViewer v) => c switch
    {
        ReplayControl.Pause => v.Paused,
        ReplayControl.Slow => v.SpeedIndex == 0,
        ReplayControl.Normal => v.SpeedIndex == 1,
        ReplayControl.Double => v.SpeedIndex == 2,
        ReplayControl.Quadruple => v.SpeedIndex == 3,
        _ => false,
    };

    private static void Use(ReplayControl c, ReplayViewer v)
    {
        switch (c)
        {
            case ReplayControl.Pause: v.TogglePause(); break;
            case ReplayControl.Slow: v.SpeedIndex = 0; break;
            case ReplayControl.Normal: v.SpeedIndex = 1; break;
            case ReplayControl.Double: v.SpeedIndex = 2; break;
            case ReplayControl.Quadruple: v.SpeedIndex = 3; break;
            case ReplayControl.View: v.NextView(); break;
            case ReplayControl.Leave: v.Leave(); break;
        }
    }

    /// <summary>
    /// A frame of a replay: the window's keys and clicks go to the control bar (Space or P
    /// pauses, 1 to 4 set the speed, C changes the view, the right arrow steps a paused replay
    /// by a frame, Esc leaves), never to the game, which plays what was recorded.
    /// </summary>
    private void ReplayFrame(float dt, int w, int h)
    {
        var v = _viewer!;
        // The keys skip the game's input, which lays the interface out for the window: the
        // replayed level's display takes the window's size and the player's interface size here.
        if (_session.Host.Scene?.GetSystem<UiSystem>() is { } ui)
        {
            ui.WindowSize = new Vector2(w, h);
            ui.InterfaceScale = Game.Settings.GameOptions.Of(_session.Host).InterfaceScale;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) v.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.One)) v.SpeedIndex = 0;
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) v.SpeedIndex = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) v.SpeedIndex = 2;
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) v.SpeedIndex = 3;
        if (Raylib.IsKeyPressed(KeyboardKey.C)) v.NextView();
        if (Raylib.IsKeyPressed(KeyboardKey.Right) && v.Paused) v.StepOnce();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var at = Raylib.GetMousePosition();
            var buttons = ReplayButtons(w, h);
            for (int i = 0; i < buttons.Length; i++)
                if (Raylib.CheckCollisionPointRec(at, Rect(buttons[i]))) Use((ReplayControl)i, v);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) v.Leave();
        if (v.IsLeft)
        {
            _viewer = null;
            return;
        }
        v.Advance(dt);
    }

    /// <summary>The replay bar's captions and status line as raylib takes them.</summary>
    private readonly NativeTexts _replayTexts = new();

    private unsafe void DrawReplayBar(ReplayViewer v, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var laid = LayReplayBar(w, h);
        _replayBar = laid;
        var bar = laid.Bar;
        float font = laid.FontSize;
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, bar.Width, bar.Height), 0.15f, 6, new Color(0, 0, 0, 170));
        // The status line keeps to the bar: a long one (its end, a long level name) is set smaller.
        float room = bar.Right - laid.StatusAt.X - 10 * laid.FontSize / ReplayBar.StatusFont;
        var status = (sbyte*)_replayTexts.InSlot(v.Status);
        float wide = Raylib.MeasureTextEx(_painter.Font, status, font, font / 16f).X;
        _painter.DrawText(status, laid.StatusAt, wide > room ? MathF.Max(6, font * room / wide) : font, Color.RayWhite);
        var mouse = Raylib.GetMousePosition();
        var buttons = ReplayButtons(w, h);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (c, box) = ((ReplayControl)i, Rect(buttons[i]));
            bool on = IsOn(c, v), over = Raylib.CheckCollisionPointRec(mouse, box);
            var fill = on ? new Color(255, 196, 40, 235) : over ? new Color(90, 90, 100, 235) : new Color(50, 50, 60, 235);
            Raylib.DrawRectangleRounded(box, 0.3f, 6, fill);
            var label = (sbyte*)_replayTexts.Of(LabelOf(c, v));
            var size = Raylib.MeasureTextEx(_painter.Font, label, font, font / 16f);
            _painter.DrawText(label, new Vector2(box.X + (box.Width - size.X) / 2, box.Y + (box.Height - size.Y) / 2),
                font, on ? Color.Black : Color.RayWhite);
        }
    }

    /// <summary>The window's steady clock, for the frame meter.</summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>A small notice at the foot of the screen, over whatever scene is showing, while saves fail.</summary>
    private unsafe void DrawNotice(string notice, int w, int h)
    {
        const float size = 20;
        // Left by the interface's own batch: its vertex array and blending state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var box = new Vector2(Math.Min(w - 16, notice.Length * size * 0.56f + 28), size + 16);
        var at = new Vector2(8, h - box.Y - 8);
        Raylib.DrawRectangleV(at, box, new Color(120, 20, 20, 215));
        _painter.DrawText((sbyte*)_noticeNative.InSlot(notice), at + new Vector2(14, 8), size, Color.RayWhite);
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

    /// <summary>The window's place and size before it went fullscreen: what is remembered when it closes fullscreen.</summary>
    private ScreenRect _windowed;

    private static ScreenRect Monitor(int m)
    {
        var at = Raylib.GetMonitorPosition(m);
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    private static ScreenRect Current()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Opens where the store says when that still lies on a monitor, else at the first size for this monitor.</summary>
    private void Place(GameHost host)
    {
        var monitors = new List<ScreenRect>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++) monitors.Add(Monitor(m));
        if (monitors.Count == 0)
        {
            _windowed = Current();
            return;
        }
        var work = WindowPlacement.WorkArea(Monitor(Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)));
        var (window, fullscreen) = WindowPlacement.Choose(host.Prefs, monitors, work);
        Raylib.SetWindowSize(window.Width, window.Height);
        Raylib.SetWindowPosition(window.X, window.Y);
        _windowed = window;
        host.Log.Write($"Window {window.Width}x{window.Height} at {window.X},{window.Y}{(fullscreen ? ", fullscreen" : "")}");
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: borderless full screen at the desktop's own resolution (no change of video mode), and back.</summary>
    private void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the window's place, size and fullscreen state in the store for the next start.</summary>
    private void RememberPlace()
    {
        bool fullscreen = IsFullscreen;
        var window = fullscreen || Raylib.IsWindowMinimized() ? _windowed : Current();
        WindowPlacement.Remember(_session.Host.Prefs, window, fullscreen);
    }

    private const int IconSize = 64;

    /// <summary>The game's icon, painted from its picture (<paramref name="pixels"/>, <see cref="IconSize"/> square), as the window's.</summary>
    private static unsafe void SetIcon(byte[] pixels)
    {
        const int size = IconSize;
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        Marshal.Copy(pixels, 0, (IntPtr)image.Data, Math.Min(pixels.Length, size * size * 4));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        // The store is the lasting one again before the window's place is written into it.
        _viewer?.Dispose();
        _viewer = null;
        RememberPlace();
        _painter.Dispose();
        _replayTexts.Dispose();
        _statsNative.Dispose();
        _noticeNative.Dispose();
        _renderer?.Dispose();
        _audio?.Dispose();
        GlxCheck.Release();
        Raylib.CloseWindow();
    }
}
