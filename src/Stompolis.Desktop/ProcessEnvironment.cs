using System.Runtime.InteropServices;

namespace Stompolis.Desktop;

/// <summary>
/// The process's environment as the native libraries read it: the runtime keeps a copy of its
/// own, which they never see. Set only before other threads start, since setenv beside a getenv
/// on another thread is unsafe.
/// </summary>
public static unsafe class ProcessEnvironment
{
    /// <summary>
    /// Sets <paramref name="name"/> to <paramref name="value"/> for the native libraries, unless the
    /// player's environment already sets it. Linux and FreeBSD only; elsewhere nothing is set.
    /// </summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable(name) != null) return;
        foreach (var library in new[] { "libc.so.6", "libc" })
        {
            if (!NativeLibrary.TryLoad(library, out var libc)) continue;
            if (NativeLibrary.TryGetExport(libc, "setenv", out var setenv))
            {
                var key = Marshal.StringToHGlobalAnsi(name);
                var text = Marshal.StringToHGlobalAnsi(value);
                ((delegate* unmanaged<nint, nint, int, int>)setenv)(key, text, 0);
                Marshal.FreeHGlobal(key);
                Marshal.FreeHGlobal(text);
            }
            return;
        }
    }

    /// <summary>
    /// What the window's libraries are told before it opens (before other threads start): Mesa
    /// drivers take GL calls on a thread of their own, and the X input method loads no table of
    /// compose sequences. The game reads keys and buttons, never typed text, while the table is
    /// half a megabyte for a UTF-8 locale, read a character at a time each time a window opens
    /// (some 20-30 ms of the start). A player's own settings of either are kept.
    /// </summary>
    public static void PrepareForWindow()
    {
        Rendering.GpuQueue.PreferThreadedDriver();
        SetDefault("XCOMPOSEFILE", "/dev/null");
    }
}
