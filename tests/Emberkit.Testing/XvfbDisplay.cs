using System.Diagnostics;

namespace Emberkit.Testing;

/// <summary>
/// A private X server (Xvfb) for the window checks, shared by the tests of one collection. Xvfb picks a free display number itself and reports
/// it on the descriptor given by -displayfd (here its standard output).
/// </summary>
public class XvfbDisplay : IDisposable
{
    private readonly Process _server;

    public XvfbDisplay() : this("1280x720x24") { }

    /// <param name="screen">Screen size and depth, as Xvfb's -screen takes it ("1920x1080x24").</param>
    protected XvfbDisplay(string screen)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -noreset: without a window manager the server is otherwise reset each time its last client leaves,
        // which is after every window test, and it refuses connections while it resets.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        // A missing Xvfb fails here, loudly: CI installs it.
        _server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var read = Task.Run(() => _server.StandardOutput.ReadLine());
        if (!read.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(read.Result))
        {
            Kill();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        Display = ":" + read.Result.Trim();
    }

    /// <summary>The DISPLAY value of this server, e.g. ":3".</summary>
    public string Display { get; }

    private void Kill()
    {
        try { if (!_server.HasExited) _server.Kill(); _server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
        GC.SuppressFinalize(this);
    }
}
