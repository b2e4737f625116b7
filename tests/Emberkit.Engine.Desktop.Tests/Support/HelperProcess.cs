using System.Diagnostics;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>Runs this test assembly as a child process in one of its helper modes, on a given X display.</summary>
public static class HelperProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(string display, string mode, params string[] args)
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
