using System.Diagnostics;
using Emberkit.Testing;

namespace Emberkit.Shell.Tests.Common;

/// <summary>Debian's zip, unzip, bzip2 and zlib-flate (qpdf) as reference peers of the compression adapter.</summary>
internal static class SystemTools
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Runs the tool in <paramref name="folder"/> and returns its output; a non-zero exit fails the test.</summary>
    public static string Run(string folder, string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = folder };
        foreach (var a in args) info.ArgumentList.Add(a);
        var result = ChildProcess.Run(info, Limit);
        Assert.True(result.ExitCode == 0, $"{tool} {string.Join(' ', args)} exited with {result.ExitCode}: {result.Stdout}{result.Stderr}");
        return result.Stdout;
    }

    /// <summary>Pipes the file <paramref name="input"/> through a filter command and returns what it wrote.</summary>
    public static byte[] Filter(string folder, string command, byte[] input)
    {
        string inPath = Path.Combine(folder, "filter-in-" + Guid.NewGuid().ToString("N"));
        string outPath = inPath + ".out";
        File.WriteAllBytes(inPath, input);
        Run(folder, "sh", "-c", $"{command} < '{inPath}' > '{outPath}'");
        return File.ReadAllBytes(outPath);
    }
}
