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
