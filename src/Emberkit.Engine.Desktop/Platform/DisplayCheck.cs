using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Emberkit.Engine.Desktop.Platform;

/// <summary>
/// Finds out before opening a window whether an X server is there to open it on. Raylib's window set-up
/// crashes the process when the display is missing, so this check turns that into a clear error.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when nothing speaks against it.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "the DISPLAY environment variable is not set (no X server to open a window on; run under Xvfb for a screenless machine)";

        var local = LocalDisplay().Match(display.Trim());
        // Remote displays (host:N) are left to the window system to judge.
        if (!local.Success) return null;
        string path = "/tmp/.X11-unix/X" + local.Groups[1].Value;
        if (CanConnect(path) || (OperatingSystem.IsLinux() && CanConnect("\0" + path))) return null;
        return $"no X server answers on DISPLAY={display}";
    }

    /// <summary>
    /// Opens one X connection to <paramref name="display"/> before the window library opens its own, trying
    /// again for up to <paramref name="patience"/> while the server refuses, and hands it back to be held until
    /// the window is open. The window library does not survive a refused connection: it goes on to set up
    /// drawing without a context and the process dies from a segmentation fault. An X server without a window
    /// manager resets itself whenever its last client leaves and refuses connections while it does; holding
    /// this connection keeps it from doing that between the check and the window's own connection.
    /// </summary>
    /// <param name="display">The X display name (DISPLAY's value).</param>
    /// <param name="patience">How long to keep trying.</param>
    /// <param name="held">The open connection to dispose once the window is open; null when none was opened.</param>
    /// <returns>Null when a connection opened (or there is no display or Xlib to ask); otherwise why not.</returns>
    public static string? WaitUntilConnectable(string? display, TimeSpan patience, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrWhiteSpace(display)) return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            nint connection;
            try
            {
                connection = XOpenDisplay(display);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
            if (connection != 0)
            {
                held = new HeldConnection(connection);
                return null;
            }
            if (clock.Elapsed >= patience)
                return $"the X server on DISPLAY={display} refused the connection for {patience.TotalSeconds:0.#} s";
            Thread.Sleep(50);
        }
    }

    private sealed class HeldConnection(nint connection) : IDisposable
    {
        private nint _connection = connection;

        public void Dispose()
        {
            var c = Interlocked.Exchange(ref _connection, 0);
            if (c != 0) XCloseDisplay(c);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    private static bool CanConnect(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException) { return false; }
        catch (ArgumentException) { return false; }
    }

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
