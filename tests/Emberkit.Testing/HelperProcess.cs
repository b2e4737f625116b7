using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Emberkit.Testing;

/// <summary>
/// Runs the calling test assembly as a child process in one of its helper modes (the modes its Program
/// answers), so a test can watch a second process write, crash or draw a window. The calling assembly is
/// the one started, so each test project reaches its own modes through the same calls.
/// </summary>
public static class HelperProcess
{
    /// <summary>Start information for the calling test assembly with <paramref name="arguments"/>, its helper mode first (for runs that set more: a display, environment variables).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments) =>
        ChildProcess.DotnetExec(Assembly.GetCallingAssembly().Location, arguments);

    /// <summary>Starts the helper and leaves its output to the caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Process Start(string mode, params string[] args) =>
        ChildProcess.Start(Info(Assembly.GetCallingAssembly(), mode, args));

    /// <summary>Starts the helper on an X display and leaves its output to the caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Process StartOnDisplay(string display, string mode, params string[] args) =>
        ChildProcess.Start(Info(Assembly.GetCallingAssembly(), mode, args).OnDisplay(display));

    /// <summary>Runs a helper on an X display to its end; a native-signal death is retried once (see <see cref="ChildProcess.RunRetryingNativeDeath"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ChildProcess.Result RunOnDisplay(string display, string mode, params string[] args) =>
        ChildProcess.RunRetryingNativeDeath(Info(Assembly.GetCallingAssembly(), mode, args).OnDisplay(display));

    /// <summary>Reads lines until one equals <paramref name="expected"/>; fails with the child's error output otherwise.</summary>
    public static void WaitForLine(Process process, string expected, TimeSpan timeout) => ChildProcess.WaitForLine(process, expected, timeout);

    private static ProcessStartInfo Info(Assembly testAssembly, string mode, string[] args) =>
        ChildProcess.DotnetExec(testAssembly.Location, [mode, .. args]);
}
