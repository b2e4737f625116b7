using System.Runtime.InteropServices;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW client
/// message. (There is no window manager on the test display to press the button.)
/// </summary>
public static partial class X11Close
{
    private const int ClientMessage = 33;

    public static void Send(string display, ulong window)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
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
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
