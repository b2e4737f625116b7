using System.Diagnostics;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>Runs this test assembly as a child process in one of its helper modes, on a given X display.</summary>
public static class HelperProcess
{
    /// <summary>Runs a helper to its end; a native-signal death is retried once (see <see cref="ChildProcess.RunRetryingNativeDeath"/>).</summary>
    public static ChildProcess.Result Run(string display, string mode, params string[] args) =>
        ChildProcess.RunRetryingNativeDeath(Info(display, mode, args));

    /// <summary>Starts the helper and leaves its output to the caller.</summary>
    public static Process Start(string display, string mode, params string[] args) => ChildProcess.Start(Info(display, mode, args));

    private static ProcessStartInfo Info(string display, string mode, string[] args) =>
        ChildProcess.DotnetExec(typeof(HelperProcess).Assembly.Location, [mode, .. args]).OnDisplay(display);
}
