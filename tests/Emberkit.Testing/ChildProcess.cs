using System.Diagnostics;

namespace Emberkit.Testing;

/// <summary>
/// Child processes for tests: a test assembly in one of its helper modes, the built app, a command-line
/// tool. Every run is bounded by a time limit; a child that outlives it is killed with its own children.
/// </summary>
public static class ChildProcess
{
    /// <summary>How a child ended and what it printed.</summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>The standard output's non-empty lines, trimmed.</summary>
        public string[] Lines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);

    /// <summary>`dotnet exec ASSEMBLY ARGS...` with the dotnet host that runs the tests.</summary>
    public static ProcessStartInfo DotnetExec(string assemblyPath, IEnumerable<string> args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host);
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assemblyPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Start information for <paramref name="program"/> (found on the PATH) with the given arguments.</summary>
    public static ProcessStartInfo Of(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Start information for the running program again (a benchmark's own child modes): its apphost, or
    /// `dotnet ENTRY.dll` when it was started through the dotnet host.
    /// </summary>
    public static ProcessStartInfo ThisProgram(params string[] args)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var info = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()?.Location ?? throw new InvalidOperationException("no entry assembly"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Points a window run at <paramref name="display"/>, drawn with Mesa's software OpenGL (the same pixels on every machine, no GPU needed).</summary>
    public static ProcessStartInfo OnDisplay(this ProcessStartInfo info, string display)
    {
        info.Environment["DISPLAY"] = display;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return info;
    }

    /// <summary>Starts the child with all three standard streams redirected; reading them is left to the caller.</summary>
    public static Process Start(ProcessStartInfo info)
    {
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {info.FileName}");
    }

    /// <summary>Runs the child to its end and collects its output.</summary>
    /// <exception cref="TimeoutException">It did not end within the time limit (it is killed).</exception>
    public static Result Run(ProcessStartInfo info, TimeSpan? timeout = null)
    {
        using var process = Start(info);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? DefaultTimeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not end within {limit.TotalSeconds:0} s; its errors: {Tail(stderr)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the child to its end and returns its standard output.</summary>
    /// <exception cref="InvalidOperationException">It ended with an exit code other than 0 (the message names the program and gives its error output).</exception>
    /// <exception cref="TimeoutException">It did not end within the time limit (it is killed).</exception>
    public static string Output(ProcessStartInfo info, TimeSpan? timeout = null)
    {
        var result = Run(info, timeout);
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} failed (exit code {result.ExitCode}): {result.Stderr.Trim()}");
        return result.Stdout;
    }

    /// <summary>
    /// Runs a window child to its end, once more when it died from a native signal (exit code 128 and
    /// above). Window starts on the software OpenGL and sound stack have, rarely and only under heavy
    /// machine load, died that way (SIGSEGV) before drawing anything; it could not be reproduced in
    /// hundreds of runs. The first death stays visible at the start of the result's error text; any
    /// other failure is returned at once.
    /// </summary>
    public static Result RunRetryingNativeDeath(ProcessStartInfo info, TimeSpan? timeout = null)
    {
        var first = Run(info, timeout);
        if (first.ExitCode < 128) return first;
        var second = Run(info, timeout);
        return second with { Stderr = $"(first attempt died with exit code {first.ExitCode}){Environment.NewLine}{second.Stderr}" };
    }

    /// <summary>Reads the child's output until a line equals <paramref name="expected"/>.</summary>
    /// <exception cref="TimeoutException">The line did not come in time or the output ended first (the child is killed; its error output is in the message).</exception>
    public static void WaitForLine(Process process, string expected, TimeSpan timeout) =>
        WaitForLine(process, line => line == expected, timeout, $"\"{expected}\"");

    /// <summary>Reads the child's output until a line matches <paramref name="wanted"/>.</summary>
    /// <exception cref="TimeoutException">No such line came in time or the output ended first (the child is killed; its error output is in the message).</exception>
    public static void WaitForLine(Process process, Func<string, bool> wanted, TimeSpan timeout, string? description = null)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
                if (wanted(line)) return true;
            return false;
        });
        if (!read.Wait(timeout) || !read.Result)
        {
            // Say whether it ended by itself (and how: 139 is a segmentation fault) or was still running.
            string ended = process.HasExited ? $"it ended with exit code {process.ExitCode}" : "it was still running and is killed";
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the child process did not print {description ?? "the line waited for"} ({ended}); its errors: {process.StandardError.ReadToEnd()}");
        }
    }

    private static string Tail(Task<string> stderr) => stderr.Wait(TimeSpan.FromSeconds(5)) ? stderr.Result : "(not readable)";
}
