using System.Diagnostics;

namespace Emberkit.Bench.Support;

/// <summary>Runs programs (this benchmark executable included) as fresh child processes.</summary>
public static class ChildProcess
{
    /// <summary>Start information for this benchmark executable with the given arguments.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Emberkit.Bench.dll": the host needs the assembly again
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Start information for a program with its standard output captured.</summary>
    public static ProcessStartInfo Of(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs to the end and returns the standard output; a failure is an exception naming the program.</summary>
    public static string Output(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {psi.FileName}");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} failed (exit code {p.ExitCode})");
        return output;
    }
}
