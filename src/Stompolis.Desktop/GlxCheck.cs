/*
 * Settles whether a 3.3 core context can be made by walking through GLX step by step, each step
 * needing the one before it: extension, version, frame buffer configuration, context, surface,
 * version text. Run binds the Xlib and GL functions by name through the X and Glx tables, then
 * turns the first step that fails into an Answer. X errors arrive through the OnError callback,
 * which shares _lastError with Run; Run syncs with the server before it reads that field. On
 * leaving, Run parks the open display in _held, and Release closes it later, so Release belongs
 * after Run and after the window is open.
 */
using System.Runtime.InteropServices;

namespace Stompolis.Desktop;

/// <summary>
/// The OpenGL check made inside the game on an X display: asks GLX for the context the window
/// will ask for (OpenGL 3.3, core profile) on a hidden 1×1 surface, reads the version it got and
/// lets it go again. Nothing of the window library runs, so a refusal is only an answer here, not
/// the crash it is inside the window library; and the driver it loads stays loaded for the window
/// (<see cref="Release"/> lets it go once the window is open).
/// Where the X or GL library cannot be found, or no display opens, it has no answer and the check
/// falls back to the short-lived copy of the game.
/// </summary>
public static unsafe class GlxCheck
{
    /// <summary>
    /// GlxRgbaBit and GlxWindowBit are both 0x1 without clashing: the first is a value of
    /// GlxRenderType, the second of GlxDrawableType.
    /// </summary>
    private const int GlxRgbaBit = 0x1, GlxPbufferBit = 0x4, GlxWindowBit = 0x1;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoublebuffer = 5;
    private const int GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    private const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 0x1;
    private const uint GlVersion = 0x1F02;
    /// <summary>
    /// Stands in for the version when the context was made but its text could not be read. It
    /// starts with no digit, so GlCheck.TooOld finds no number to compare, returns false, and the
    /// window is opened.
    /// </summary>
    private const string MadeButUnread = "unknown (a 3.3 core context was made)";

    /// <summary>What the check found out.</summary>
    public readonly record struct Answer(string? Version, string? Refusal);

    /// <summary>
    /// The version of the 3.3 core context the driver made (<see cref="Answer.Version"/>), or why
    /// it made none (<see cref="Answer.Refusal"/>); null when the check cannot be made here.
    /// The libraries stay loaded and the display open: the window opens with them next.
    /// </summary>
    public static Answer? Run()
    {
        // Null and a refusal lead to different ends: on null GlCheck.Ask goes on to start the
        // child process, while a refusal stops the game with a message.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        var x = new X(x11);
        var g = new Glx(gl);
        // The wrappers call through their pointers unchecked, so a table with a missing function
        // must be turned away before its first call.
        if (!x.Ok || !g.Ok) return null;

        // A name of 0 makes Xlib take the display from the DISPLAY variable, tested above.
        nint display = x.OpenDisplay(0);
        if (display == 0) return null;
        // Xlib has one error handler for the whole process, so the earlier one is kept here and
        // put back in the finally block.
        var previous = x.SetErrorHandler(&OnError);
        try
        {
            // The field is static and would otherwise carry an error over from an earlier run.
            _lastError = 0;
            int screen = x.DefaultScreen(display);
            int errorBase, eventBase, major, minor;
            if (g.QueryExtension(display, &errorBase, &eventBase) == 0)
                return new Answer(null, "GLX: the X server has no GLX extension");
            // Frame buffer configurations, pbuffers and glXMakeContextCurrent, all used below,
            // came with GLX 1.3: a server with 1.2 is refused, one with 1.4 passes.
            if (g.QueryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return new Answer(null, $"GLX: version {major}.{minor} is older than 1.3");
            nint create;
            // An extension function need not be exported by the library, so it is asked for by
            // name at run time. The u8 literal ends in a zero byte, as the C function expects.
            fixed (byte* name = "glXCreateContextAttribsARB"u8)
                create = g.GetProcAddress(name);
            if (create == 0) return new Answer(null, "GLX: GLX_ARB_create_context is unavailable");

            // Pairs of attribute and value, closed by a single 0. The colour and depth sizes are
            // minimums, and the drawable type asks for both window and pbuffer, since the hidden
            // surface below is a pbuffer.
            int* configAttributes = stackalloc int[]
            {
                GlxDrawableType, GlxWindowBit | GlxPbufferBit, GlxRenderType, GlxRgbaBit, GlxDoublebuffer, 1,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, 0,
            };
            int count;
            nint* configs = g.ChooseFBConfig(display, screen, configAttributes, &count);
            if (configs == null || count == 0) return new Answer(null, "GLX: no frame buffer configuration with 8-bit colour and a depth buffer");
            nint config = configs[0];
            // Frees the array alone; the configuration handle copied from it stays usable.
            x.Free(configs);

            int* contextAttributes = stackalloc int[]
            {
                GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0,
            };
            nint context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(display, config, 0, 1, contextAttributes);
            // X requests are answered later, so an error may still be on its way when the call
            // returns. The sync waits until the server has handled them all, and OnError has run
            // by then; 0 keeps queued events.
            x.Sync(display, 0);
            // Either sign is enough for a refusal: a handle may come back although the server
            // reported an error.
            if (context == 0 || _lastError != 0)
            {
                if (context != 0) g.DestroyContext(display, context);
                return new Answer(null, "GLX: Failed to create context: " + ErrorText(x, display, _lastError));
            }
            // From here the context exists, so no later failure counts as a refusal; it only
            // leaves the version unread.
            try
            {
                int* surfaceAttributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
                nint surface = g.CreatePbuffer(display, config, surfaceAttributes);
                x.Sync(display, 0);
                // _lastError was still 0 after the context was made, so an error seen here comes
                // from the pbuffer.
                if (surface == 0 || _lastError != 0)
                    return new Answer(MadeButUnread, null);
                try
                {
                    // glGetString needs a current context, which is the whole reason for the tiny
                    // surface.
                    if (g.MakeContextCurrent(display, surface, surface, context) == 0) return new Answer(MadeButUnread, null);
                    nint text = g.GetString(GlVersion);
                    string version = text == 0 ? "unknown" : Marshal.PtrToStringUTF8(text) ?? "unknown";
                    // Unbinds the context before the finally blocks destroy the surface and then
                    // the context, as a current one would not be freed at once. The text has
                    // already been copied into a managed string.
                    g.MakeContextCurrent(display, 0, 0, 0);
                    return new Answer(version, null);
                }
                finally
                {
                    g.DestroyPbuffer(display, surface);
                }
            }
            finally
            {
                g.DestroyContext(display, context);
            }
        }
        finally
        {
            // Errors from the destroy calls must still reach OnError; were the previous handler
            // back first, Xlib's default one could end the program.
            x.Sync(display, 0);
            x.SetErrorHandler(previous);
            // Held open until the window is: the driver it loaded stays loaded for the window.
            _held = (display, x);
        }
    }

    /// <summary>
    /// 0 for no error, the first X error code otherwise, or -1 for an error that came with code 0.
    /// Static, because the unmanaged callback has no instance to write to.
    /// </summary>
    private static int _lastError;
    /// <summary>
    /// Null until Run has opened a display, and again after Release.
    /// </summary>
    private static (nint Display, X Lib)? _held;

    /// <summary>Closes the display the check opened, once the window is open and has shown its first frame.</summary>
    public static void Release()
    {
        // Does nothing when no display was opened or it is already closed, so a second call is
        // harmless.
        if (_held is not { } held) return;
        _held = null;
        held.Lib.CloseDisplay(held.Display);
    }

    /// <summary>Keeps the first X error instead of letting the library's default handler end the program.</summary>
    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* error)
    {
        // The first error wins because later ones may just follow from it: codes 8 and then 3
        // leave 8.
        if (_lastError == 0) _lastError = error->ErrorCode == 0 ? -1 : error->ErrorCode;
        return 0;
    }

    private static string ErrorText(X x, nint display, int code)
    {
        // Covers both 0, where the call gave no context and no error, and the -1 of OnError;
        // neither has a text to look up.
        if (code <= 0) return "no context";
        byte* buffer = stackalloc byte[256];
        x.GetErrorText(display, code, buffer, 256);
        string text = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        return text.Length > 0 ? text : $"X error {code}";
    }

    /// <summary>
    /// Must match the field order and sizes of Xlib's C struct, as OnError reads it straight from
    /// the library's memory. In a 64-bit process ErrorCode lies at byte 32: Type with its padding
    /// takes 8, then come three fields of 8.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>
    /// Holds nothing but function addresses and Ok, so the copy kept in _held works as well as the
    /// first.
    /// </summary>
    private readonly struct X
    {
        private readonly delegate* unmanaged<nint, nint> _open;
        private readonly delegate* unmanaged<nint, int> _close;
        private readonly delegate* unmanaged<nint, int> _defaultScreen;
        private readonly delegate* unmanaged<nint, int, int> _sync;
        private readonly delegate* unmanaged<void*, int> _free;
        private readonly delegate* unmanaged<nint, int, byte*, int, int> _errorText;
        /// <summary>
        /// Takes the new handler and returns the old one, which lets Run restore it.
        /// </summary>
        private readonly delegate* unmanaged<delegate* unmanaged<nint, XErrorEvent*, int>, delegate* unmanaged<nint, XErrorEvent*, int>> _handler;

        public X(nint lib)
        {
            // The single & evaluates every lookup even after one has failed, so that all the out
            // variables are assigned; && would not compile here.
            Ok = Get(lib, "XOpenDisplay", out var a) & Get(lib, "XCloseDisplay", out var b) & Get(lib, "XDefaultScreen", out var c)
                 & Get(lib, "XSync", out var d) & Get(lib, "XFree", out var e) & Get(lib, "XGetErrorText", out var f)
                 & Get(lib, "XSetErrorHandler", out var h);
            _open = (delegate* unmanaged<nint, nint>)a;
            _close = (delegate* unmanaged<nint, int>)b;
            _defaultScreen = (delegate* unmanaged<nint, int>)c;
            _sync = (delegate* unmanaged<nint, int, int>)d;
            _free = (delegate* unmanaged<void*, int>)e;
            _errorText = (delegate* unmanaged<nint, int, byte*, int, int>)f;
            _handler = (delegate* unmanaged<delegate* unmanaged<nint, XErrorEvent*, int>, delegate* unmanaged<nint, XErrorEvent*, int>>)h;
        }

        public bool Ok { get; }
        public nint OpenDisplay(nint name) => _open(name);
        public void CloseDisplay(nint display) => _close(display);
        public int DefaultScreen(nint display) => _defaultScreen(display);
        public void Sync(nint display, int discard) => _sync(display, discard);
        public void Free(void* p) => _free(p);
        public void GetErrorText(nint display, int code, byte* buffer, int length) => _errorText(display, code, buffer, length);
        public delegate* unmanaged<nint, XErrorEvent*, int> SetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler) => _handler(handler);
    }

    private readonly struct Glx
    {
        private readonly delegate* unmanaged<nint, int*, int*, int> _queryExtension;
        private readonly delegate* unmanaged<nint, int*, int*, int> _queryVersion;
        private readonly delegate* unmanaged<byte*, nint> _getProc;
        private readonly delegate* unmanaged<nint, int, int*, int*, nint*> _choose;
        private readonly delegate* unmanaged<nint, nint, int*, nint> _createPbuffer;
        private readonly delegate* unmanaged<nint, nint, void> _destroyPbuffer;
        private readonly delegate* unmanaged<nint, nint, nint, nint, int> _makeCurrent;
        private readonly delegate* unmanaged<nint, nint, void> _destroyContext;
        private readonly delegate* unmanaged<uint, nint> _getString;

        public Glx(nint lib)
        {
            // glXCreateContextAttribsARB is left out of this list, so its absence gives a refusal
            // in Run instead of a null answer.
            Ok = Get(lib, "glXQueryExtension", out var a) & Get(lib, "glXQueryVersion", out var b) & Get(lib, "glXGetProcAddressARB", out var c)
                 & Get(lib, "glXChooseFBConfig", out var d) & Get(lib, "glXCreatePbuffer", out var e) & Get(lib, "glXDestroyPbuffer", out var f)
                 & Get(lib, "glXMakeContextCurrent", out var h) & Get(lib, "glXDestroyContext", out var i) & Get(lib, "glGetString", out var j);
            _queryExtension = (delegate* unmanaged<nint, int*, int*, int>)a;
            _queryVersion = (delegate* unmanaged<nint, int*, int*, int>)b;
            _getProc = (delegate* unmanaged<byte*, nint>)c;
            _choose = (delegate* unmanaged<nint, int, int*, int*, nint*>)d;
            _createPbuffer = (delegate* unmanaged<nint, nint, int*, nint>)e;
            _destroyPbuffer = (delegate* unmanaged<nint, nint, void>)f;
            _makeCurrent = (delegate* unmanaged<nint, nint, nint, nint, int>)h;
            _destroyContext = (delegate* unmanaged<nint, nint, void>)i;
            _getString = (delegate* unmanaged<uint, nint>)j;
        }

        public bool Ok { get; }
        public int QueryExtension(nint display, int* errorBase, int* eventBase) => _queryExtension(display, errorBase, eventBase);
        public int QueryVersion(nint display, int* major, int* minor) => _queryVersion(display, major, minor);
        public nint GetProcAddress(byte* name) => _getProc(name);
        public nint* ChooseFBConfig(nint display, int screen, int* attributes, int* count) => _choose(display, screen, attributes, count);
        public nint CreatePbuffer(nint display, nint config, int* attributes) => _createPbuffer(display, config, attributes);
        public void DestroyPbuffer(nint display, nint surface) => _destroyPbuffer(display, surface);
        /// <summary>
        /// Zeros for both surfaces and the context release whatever is current on this thread.
        /// </summary>
        public int MakeContextCurrent(nint display, nint draw, nint read, nint context) => _makeCurrent(display, draw, read, context);
        public void DestroyContext(nint display, nint context) => _destroyContext(display, context);
        public nint GetString(uint name) => _getString(name);
    }

    /// <summary>
    /// A missing name gives false and address 0, which turns Ok false in the table being built.
    /// </summary>
    private static bool Get(nint lib, string name, out nint address) => NativeLibrary.TryGetExport(lib, name, out address);
}
