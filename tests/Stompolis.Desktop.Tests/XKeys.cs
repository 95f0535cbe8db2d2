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

    public void Dispose() => XCloseDisplay(_display);
}
