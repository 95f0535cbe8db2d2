using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// How a frame's drawing reaches the GL driver. A software driver draws a frame's pixels only
/// once the frame is handed over (or something forces it), on its own threads: handing the frame
/// over as soon as it is drawn, and running the next frame's game logic before presenting it,
/// lets those threads fill the pixels while the game thinks. Mesa drivers can also take the GL
/// calls on a thread of their own, so the game does not wait while they turn vertices into
/// triangles.
/// </summary>
public static unsafe class GpuQueue
{
    private static delegate* unmanaged<void> _flush;
    private static bool _resolved;

    /// <summary>
    /// Asks Mesa drivers to take GL calls on a thread of their own, unless the player's environment
    /// already says otherwise. Call before the window opens.
    /// </summary>
    public static void PreferThreadedDriver() => ProcessEnvironment.SetDefault("mesa_glthread", "true");

    /// <summary>
    /// Triangles drawn after which the frame so far goes to the driver. A software driver sets
    /// up and fills only what it was handed: handing the frame over in parts keeps it busy while
    /// the game goes on to its next frame, rather than leaving it all to the end.
    /// </summary>
    public const int TrianglesPerHandOver = 4000;
    private static int _sinceHandOver;

    /// <summary>Counts triangles just drawn, and hands the frame so far over once there are enough of them.</summary>
    public static void Drew(int triangles)
    {
        _sinceHandOver += triangles;
        if (_sinceHandOver >= TrianglesPerHandOver) Flush();
    }

    /// <summary>Sends what raylib has batched and hands the frame so far to the driver, without waiting for it.</summary>
    public static void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        Flush();
    }

    private static void Flush()
    {
        _sinceHandOver = 0;
        if (!_resolved) Resolve();
        if (_flush != null) _flush();
    }

    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>
    /// Clears the frame to <paramref name="colour"/> and its depth, and its stencil too: a
    /// depth buffer that shares its words with the stencil is cleared much faster whole than
    /// depth alone, which must keep every pixel's stencil bits.
    /// </summary>
    public static void ClearFrame(Color colour)
    {
        if (!_resolved) Resolve();
        if (_clear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        _clear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
    }

    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;

    private static void Resolve()
    {
        _resolved = true;
        string? library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1"
            : null;
        if (library != null && NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var flush))
        {
            _flush = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(handle, "glClear", out var clear)) _clear = (delegate* unmanaged<uint, void>)clear;
        }
    }
}
