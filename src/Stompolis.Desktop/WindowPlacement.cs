using System.Runtime.InteropServices;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop;

/// <summary>A rectangle of the desktop in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    public ScreenRect Intersect(ScreenRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new ScreenRect(x, y, r - x, b - y) : default;
    }
}

/// <summary>
/// Where the window opens: the place, size and fullscreen state remembered in the store when
/// they still lie on a monitor, else the largest 16:9 window up to 1280×720 that fits the
/// monitor's work area (the screen less its task bars and docks), in the middle of it.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    /// <summary>"ON" when the window was closed in fullscreen.</summary>
    public const string FullscreenKey = "WindowFullscreen";

    public const int MaxWidth = 1280, MaxHeight = 720;
    /// <summary>The smallest window remembered; a smaller one is taken for a damaged entry.</summary>
    public const int MinWidth = 320, MinHeight = 180;
    /// <summary>How much of the window's top edge must lie on a monitor for the player to reach its title bar.</summary>
    public const int GrabWidth = 100, GrabHeight = 24;

    /// <summary>The largest 16:9 size up to 1280×720 that fits in <paramref name="work"/>.</summary>
    public static (int Width, int Height) FirstSize(ScreenRect work)
    {
        int w = Math.Min(MaxWidth, Math.Max(work.Width, MinWidth));
        int h = w * 9 / 16;
        int maxH = Math.Max(work.Height, MinHeight);
        if (h > maxH)
        {
            h = maxH;
            w = h * 16 / 9;
        }
        return (w, h);
    }

    /// <summary>The first window: <see cref="FirstSize"/>, centred in the work area.</summary>
    public static ScreenRect First(ScreenRect work)
    {
        var (w, h) = FirstSize(work);
        return new ScreenRect(work.X + (work.Width - w) / 2, work.Y + (work.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The window to open: the remembered one when its size is sane and enough of its top edge
    /// lies on one of <paramref name="monitors"/>, else the first window in <paramref name="work"/>.
    /// </summary>
    public static (ScreenRect Window, bool Fullscreen) Choose(IPreferences prefs, IReadOnlyList<ScreenRect> monitors, ScreenRect work)
    {
        bool fullscreen = prefs.GetString(FullscreenKey) == "ON";
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        var remembered = new ScreenRect(prefs.GetInt(XKey), prefs.GetInt(YKey), w, h);
        if (w >= MinWidth && h >= MinHeight && Reachable(remembered, monitors)) return (remembered, fullscreen);
        return (First(work), fullscreen);
    }

    /// <summary>True when the window fits a monitor and a strip of its top edge, wide and tall enough to grab, lies on it.</summary>
    public static bool Reachable(ScreenRect window, IReadOnlyList<ScreenRect> monitors)
    {
        var top = new ScreenRect(window.X, window.Y, window.Width, GrabHeight);
        foreach (var m in monitors)
        {
            if (window.Width > m.Width || window.Height > m.Height) continue;
            var on = top.Intersect(m);
            if (on.Width >= GrabWidth && on.Height >= GrabHeight) return true;
        }
        return false;
    }

    public static void Remember(IPreferences prefs, ScreenRect window, bool fullscreen)
    {
        if (window.Width >= MinWidth && window.Height >= MinHeight)
        {
            prefs.SetInt(WidthKey, window.Width);
            prefs.SetInt(HeightKey, window.Height);
            prefs.SetInt(XKey, window.X);
            prefs.SetInt(YKey, window.Y);
        }
        prefs.SetString(FullscreenKey, fullscreen ? "ON" : "OFF");
    }

    /// <summary>
    /// The part of <paramref name="monitor"/> that windows may take: on X11 the desktop's work
    /// area as the window manager states it, on Windows the system's work area; where neither
    /// is known (no window manager, macOS), the whole monitor less a strip for a menu bar and dock.
    /// </summary>
    public static ScreenRect WorkArea(ScreenRect monitor)
    {
        ScreenRect? area = null;
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) area = X11WorkArea();
            else if (OperatingSystem.IsWindows()) area = WindowsWorkArea();
            else if (OperatingSystem.IsMacOS()) area = monitor with { Y = monitor.Y + 25, Height = monitor.Height - 25 - 80 };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            area = null;
        }
        if (area is not { } a) return monitor;
        var on = a.Intersect(monitor);
        return on.Width >= MinWidth && on.Height >= MinHeight ? on : monitor;
    }

    // ---- X11: the root window's _NET_WORKAREA, set by window managers that follow the desktop conventions --

    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, byte[] name, int onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    private static ScreenRect? X11WorkArea()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA\0"u8.ToArray(), 1);
            if (atom == IntPtr.Zero) return null;
            const int anyType = 0;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, anyType,
                out _, out int format, out nuint items, out _, out IntPtr data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                // Format 32 comes as C longs, one per value: x, y, width, height of the first desktop.
                if (format != 32 || items < 4) return null;
                var v = new long[4];
                for (int i = 0; i < 4; i++) v[i] = IntPtr.Size == 8 ? Marshal.ReadInt64(data, i * 8) : Marshal.ReadInt32(data, i * 4);
                return new ScreenRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            }
            finally
            {
                XFree(data);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // ---- Windows: the primary monitor's work area ---------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [DllImport("user32.dll")]
    private static extern int SystemParametersInfoW(uint action, uint param, ref Rect rect, uint winIni);

    private static ScreenRect? WindowsWorkArea()
    {
        const uint getWorkArea = 0x0030;
        var r = new Rect();
        if (SystemParametersInfoW(getWorkArea, 0, ref r, 0) == 0) return null;
        return new ScreenRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
    }
}
