using System.Diagnostics;

namespace Emberkit.Tool.Tests.PbReference;

/// <summary>
/// The upstream C "pb" module in ../shared/peers/lua-protobuf (beside the repository), Debian's lua5.4 that
/// loads it and protoc that compiles the test schemas. Runs a script with it and with `emberkit script`.
/// </summary>
internal static class ReferencePeer
{
    public static string PeerFolder => Repository.Peer("lua-protobuf");

    /// <summary>Why the differential tests cannot run here, or null when everything they need is present.</summary>
    public static string? Missing()
    {
        if (!File.Exists(Path.Combine(PeerFolder, "pb.so")))
            return $"the reference pb module is absent ({PeerFolder}/pb.so, see shared/peers/README.md)";
        if (!OnPath("lua5.4"))
            return "lua5.4 is not installed (apt-get install lua5.4)";
        if (!OnPath("protoc"))
            return "protoc is not installed (apt-get install protobuf-compiler)";
        return null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>Compiles every schema of the Schemas folder into <paramref name="folder"/> as NAME.pb, each on its own.</summary>
    public static void CompileSchemas(string folder)
    {
        string schemas = Path.Combine(AppContext.BaseDirectory, "PbReference", "Schemas");
        foreach (string proto in Directory.GetFiles(schemas, "*.proto"))
        {
            var psi = new ProcessStartInfo("protoc") { WorkingDirectory = schemas };
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(folder, Path.GetFileNameWithoutExtension(proto) + ".pb"));
            psi.ArgumentList.Add(Path.GetFileName(proto));
            var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(60));
            if (r.ExitCode != 0)
                throw new InvalidOperationException($"protoc failed on {proto}: {r.Stderr}");
        }
    }

    /// <summary>Runs <paramref name="file"/> in <paramref name="folder"/> with lua5.4 and the reference module.</summary>
    public static ChildProcess.Result RunReference(string folder, string file)
    {
        var psi = new ProcessStartInfo("lua5.4") { WorkingDirectory = folder };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add($"package.cpath = \"{PeerFolder}/?.so;\" .. package.cpath");
        psi.ArgumentList.Add(file);
        return Latin1(psi);
    }

    /// <summary>Runs <paramref name="file"/> in <paramref name="folder"/> with `emberkit script`.</summary>
    public static ChildProcess.Result RunOurs(string folder, string file)
    {
        var psi = ChildProcess.DotnetExec(Path.Combine(AppContext.BaseDirectory, "emberkit.dll"), ["script", file]);
        psi.WorkingDirectory = folder;
        return Latin1(psi);
    }

    // Latin-1 keeps every byte a script prints as one char on both sides.
    private static ChildProcess.Result Latin1(ProcessStartInfo psi)
    {
        psi.StandardOutputEncoding = System.Text.Encoding.Latin1;
        psi.StandardErrorEncoding = System.Text.Encoding.Latin1;
        return ChildProcess.Run(psi, TimeSpan.FromSeconds(120));
    }
}

/// <summary>A theory that is skipped, with the reason, when the reference module or its tools are absent.</summary>
public sealed class ReferenceTheoryAttribute : TheoryAttribute
{
    public ReferenceTheoryAttribute()
    {
        if (ReferencePeer.Missing() is { } why)
            Skip = why;
    }
}
