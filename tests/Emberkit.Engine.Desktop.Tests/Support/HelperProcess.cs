using System.Diagnostics;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>Runs this test assembly as a child process in one of its helper modes, on a given X display.</summary>
public static class HelperProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Runs a helper to its end. A helper that dies from a native signal (exit code 128 and above) is run
    /// once more: window starts on the software OpenGL stack have, rarely and only under heavy load, died
    /// that way before drawing anything. The first death stays in the result's error text.
    /// </summary>
    public static Result Run(string display, string mode, params string[] args)
    {
        var first = RunOnce(display, mode, args);
        if (first.ExitCode < 128) return first;
        var second = RunOnce(display, mode, args);
        return second with { Errors = $"(first attempt died with exit code {first.ExitCode}){Environment.NewLine}{second.Errors}" };
    }

    private static Result RunOnce(string display, string mode, string[] args)
    {
        using var process = Start(display, mode, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"helper {mode} did not finish; its errors: {errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the helper and leaves its output to the caller.</summary>
    public static Process Start(string display, string mode, params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(HelperProcess).Assembly.Location);
        info.ArgumentList.Add(mode);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        // Mesa's software OpenGL: the same pixels on every machine, no GPU needed.
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {host}");
    }
}
