using System.Runtime.InteropServices;

namespace Emberkit.Testing;

/// <summary>
/// Does to a window what a window manager would: asks it to close (a WM_DELETE_WINDOW client message) and
/// moves the keyboard focus. There is no window manager on the test display to do these things.
/// </summary>
public static partial class X11Window
{
    private const int ClientMessage = 33;
    private const int RevertToPointerRoot = 1;

    /// <summary>Asks the window to close, as a window manager's close button does.</summary>
    public static void Close(string display, ulong window) => With(display, dpy =>
    {
        ulong protocols = XInternAtom(dpy, "WM_PROTOCOLS", 0);
        ulong delete = XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
        // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
        Span<byte> e = stackalloc byte[192];
        e.Clear();
        MemoryMarshal.Write(e[0..], ClientMessage);
        MemoryMarshal.Write(e[16..], 1);            // send_event
        MemoryMarshal.Write(e[24..], dpy);          // display
        MemoryMarshal.Write(e[32..], window);
        MemoryMarshal.Write(e[40..], protocols);    // message_type
        MemoryMarshal.Write(e[48..], 32);           // format
        MemoryMarshal.Write(e[56..], delete);       // data.l[0]
        unsafe
        {
            fixed (byte* p = e)
                if (XSendEvent(dpy, window, 0, 0, p) == 0) throw new InvalidOperationException("XSendEvent failed");
        }
    });

    /// <summary>
    /// Gives the keyboard focus to the window, or to the root window (taking it from every other) when 0.
    /// A window that is not mapped yet refuses the focus (BadMatch): that is retried for up to ten seconds.
    /// </summary>
    public static void Focus(string display, ulong window)
    {
        for (int attempt = 0; ; attempt++)
        {
            int error = 0;
            With(display, dpy =>
            {
                XSetInputFocus(dpy, window != 0 ? window : XDefaultRootWindow(dpy), RevertToPointerRoot, 0);
                XSync(dpy, 0);
                error = Interlocked.Exchange(ref s_lastError, 0);
            });
            if (error == 0) return;
            if (attempt >= 100) throw new InvalidOperationException($"XSetInputFocus failed with X error {error}");
            Thread.Sleep(100);
        }
    }

    // Xlib's default error handler ends the whole process, which would take the test host with it: errors are
    // recorded here instead and the caller decides.
    private static int s_lastError;
    private static int s_handlerSet;

    [UnmanagedCallersOnly]
    private static unsafe int RecordError(nint display, byte* errorEvent)
    {
        // XErrorEvent (LP64): type int, display pointer, resourceid, serial, then error_code as one byte at 32.
        s_lastError = errorEvent[32] == 0 ? -1 : errorEvent[32];
        return 0;
    }

    private static unsafe void With(string display, Action<nint> action)
    {
        if (Interlocked.Exchange(ref s_handlerSet, 1) == 0)
            XSetErrorHandler((nint)(delegate* unmanaged<nint, byte*, int>)&RecordError);
        nint dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            action(dpy);
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, ulong window, int propagate, long eventMask, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, ulong focus, int revertTo, ulong time);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
