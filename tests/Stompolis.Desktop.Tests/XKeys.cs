using System.Runtime.InteropServices;

namespace Stompolis.Desktop.Tests;

/// <summary>
/// Real key events for the window tests: the X server's test extension presses and releases
/// keys as a keyboard would, so the game reads them through its window like any player's.
/// </summary>
internal sealed class XKeys : IDisposable
{
    public const ulong Space = 0x20, Return = 0xff0d, Escape = 0xff1b, Left = 0xff51, Up = 0xff52, Right = 0xff53, Down = 0xff54, Tab = 0xff09;

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, byte[] name, int onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, nint mask, byte[] ev);

    private readonly IntPtr _display;

    private XKeys(IntPtr display) => _display = display;

    /// <summary>A connection to the display of $DISPLAY, or null (with the reason) where there is none or no test extension.</summary>
    public static XKeys? Open(out string why)
    {
        why = "";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = "the X display could not be opened";
                return null;
            }
            var keys = new XKeys(d);
            keys.MovePointer(1, 1);
            return keys;
        }
        catch (DllNotFoundException e)
        {
            why = "the X libraries are missing: " + e.Message;
            return null;
        }
    }

    /// <summary>Moves the pointer (with no window manager the keys go to the window under it).</summary>
    public void MovePointer(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases one key, held for <paramref name="holdMs"/> so that a frame sees it down.</summary>
    public void Press(ulong keysym, int holdMs = 120)
    {
        uint code = XKeysymToKeycode(_display, (nuint)keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XFlush(_display);
        Thread.Sleep(holdMs);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    /// <summary>
    /// Asks the top-level window titled <paramref name="title"/> to close, as a window manager's
    /// close button does (the WM_DELETE_WINDOW message); false when no such window is open.
    /// </summary>
    public bool RequestClose(string title)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out IntPtr children, out uint count) == 0) return false;
        IntPtr target = IntPtr.Zero;
        try
        {
            for (int i = 0; i < count && target == IntPtr.Zero; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, w, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                if (Marshal.PtrToStringAnsi(name) == title) target = w;
                XFree(name);
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        if (target == IntPtr.Zero) return false;
        // An XClientMessageEvent in the 192 bytes of an XEvent (64-bit layout): type, serial,
        // send_event, display, window, message_type, format, then five longs of data.
        var ev = new byte[192];
        const int clientMessage = 33;
        BitConverter.GetBytes(clientMessage).CopyTo(ev, 0);
        BitConverter.GetBytes(target.ToInt64()).CopyTo(ev, 32);
        BitConverter.GetBytes(XInternAtom(_display, "WM_PROTOCOLS\0"u8.ToArray(), 0).ToInt64()).CopyTo(ev, 40);
        BitConverter.GetBytes(32).CopyTo(ev, 48);
        BitConverter.GetBytes(XInternAtom(_display, "WM_DELETE_WINDOW\0"u8.ToArray(), 0).ToInt64()).CopyTo(ev, 56);
        XSendEvent(_display, target, 0, 0, ev);
        XFlush(_display);
        return true;
    }

    public void Dispose() => XCloseDisplay(_display);
}
