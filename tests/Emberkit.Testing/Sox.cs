namespace Emberkit.Testing;

/// <summary>Runs the sox command-line tool (installed by .ci/run) to make and read reference sound files.</summary>
public static class Sox
{
    /// <exception cref="InvalidOperationException">sox is missing, or it failed (its own error text is kept).</exception>
    public static void Run(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("sox");
        foreach (var a in args) info.ArgumentList.Add(a);
        ChildProcess.Result result;
        try { result = ChildProcess.Run(info); }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("the sox tool is missing; .ci/run installs it (apt-get install sox libsox-fmt-base libsox-fmt-mp3)", ex);
        }
        if (result.ExitCode != 0) throw new InvalidOperationException($"sox {string.Join(' ', args)} failed: {result.Stderr}");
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
