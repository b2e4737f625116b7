using System.Diagnostics;

namespace Emberkit.Engine.Tests.Support;

/// <summary>Starts this test assembly as a second process in one of its helper modes (see Program).</summary>
public static class HelperProcess
{
    public static Process Start(string mode, params string[] args) =>
        ChildProcess.Start(ChildProcess.DotnetExec(typeof(HelperProcess).Assembly.Location, [mode, .. args]));

    /// <summary>Reads lines until one equals <paramref name="expected"/>; fails with the child's error output otherwise.</summary>
    public static void WaitForLine(Process process, string expected, TimeSpan timeout) => ChildProcess.WaitForLine(process, expected, timeout);
}
