using System.Diagnostics;

namespace Emberkit.App.Tests;

/// <summary>Runs the built app as a separate process, the way users and CI start it.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] Lines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Emberkit.App.dll");

    /// <summary>Runs the app in a window on <paramref name="display"/>, drawn with Mesa's software OpenGL.</summary>
    /// <remarks>
    /// A window start has, rarely and only under heavy machine load, died from a native signal (SIGSEGV)
    /// inside the software OpenGL / sound stack before drawing anything; it could not be reproduced in
    /// hundreds of runs. Such a death is retried once, and the first failure is kept in the result's
    /// error text so it stays visible. Any other failure is reported at once.
    /// </remarks>
    public static Result RunInWindow(XvfbDisplay display, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var list = args.ToList();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        var first = Run(list, env, timeoutSeconds);
        if (first.ExitCode < 128) return first;
        var second = Run(list, env, timeoutSeconds);
        return second with { Stderr = $"(first attempt died with exit code {first.ExitCode}){Environment.NewLine}{second.Stderr}" };
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not end within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh persistent folder for one run.</summary>
    public static string TempDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "emberkit-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
