using System.Diagnostics;

namespace Emberkit.Engine.Tests.Support;

/// <summary>Starts this test assembly as a second process in one of its helper modes (see Program).</summary>
public static class HelperProcess
{
    public static Process Start(string mode, params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(HelperProcess).Assembly.Location);
        info.ArgumentList.Add(mode);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {host}");
    }

    /// <summary>Reads lines until one equals <paramref name="expected"/>; fails with the child's error output otherwise.</summary>
    public static void WaitForLine(Process process, string expected, TimeSpan timeout)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
                if (line == expected) return true;
            return false;
        });
        if (!read.Wait(timeout) || !read.Result)
        {
            if (!process.HasExited) process.Kill();
            throw new Xunit.Sdk.XunitException(
                $"helper process did not print \"{expected}\"; its errors: {process.StandardError.ReadToEnd()}");
        }
    }
}
