using System.Diagnostics;

namespace Emberkit.Engine.Tests.Audio;

/// <summary>Runs the sox command-line tool (installed by .ci/run) to make reference sound files.</summary>
internal static class Sox
{
    public static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("the sox tool is missing; .ci/run installs it (apt-get install sox libsox-fmt-base)", ex);
        }
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"sox {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>The samples of a sound file as sox decodes them: interleaved 32-bit floats.</summary>
    public static float[] ReadAsFloats(string path, string scratch)
    {
        string raw = Path.Combine(scratch, Path.GetFileName(path) + ".f32");
        Run(path, "-t", "f32", raw);
        var bytes = File.ReadAllBytes(raw);
        var floats = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }
}
