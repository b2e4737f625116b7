namespace Emberkit.Tool.Tests.PbReference;

/// <summary>The compiled schemas and the prelude in one folder, shared by every case.</summary>
public sealed class PbCaseFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("ek-pbref-").FullName;

    public PbCaseFolder()
    {
        if (ReferencePeer.Missing() != null)
            return;
        ReferencePeer.CompileSchemas(Path);
        File.Copy(System.IO.Path.Combine(AppContext.BaseDirectory, "PbReference", "prelude.lua"), System.IO.Path.Combine(Path, "prelude.lua"));
    }

    public void Dispose() => Directory.Delete(Path, true);
}

/// <summary>
/// Each case is a small script run by `emberkit script` and by lua5.4 with the upstream C module; what
/// they print must be the same, line for line. The cases are in <see cref="PbReferenceCases"/>.
/// </summary>
public sealed class PbReferenceTests(PbCaseFolder folder) : IClassFixture<PbCaseFolder>
{
    public static TheoryData<string> Names() => [.. PbReferenceCases.All.Keys];

    [ReferenceTheory]
    [MemberData(nameof(Names))]
    public void Prints_what_the_reference_module_prints(string name)
    {
        string file = "case_" + name + ".lua";
        File.WriteAllText(Path.Combine(folder.Path, file), "dofile \"prelude.lua\"\n" + PbReferenceCases.All[name]);
        var expected = ReferencePeer.RunReference(folder.Path, file);
        Assert.True(expected.ExitCode == 0, $"the reference run of {name} failed: {expected.Stderr}");
        var actual = ReferencePeer.RunOurs(folder.Path, file);
        Assert.True(actual.ExitCode == 0, $"emberkit script {file} failed: {actual.Stderr}");
        string[] want = expected.Stdout.Split('\n'), got = actual.Stdout.Split('\n');
        Assert.NotEmpty(expected.Stdout);
        for (int i = 0; i < Math.Max(want.Length, got.Length); i++)
            Assert.True(i < want.Length && i < got.Length && want[i] == got[i],
                $"{name}, line {i + 1}:\n  reference: {(i < want.Length ? want[i] : "<missing>")}\n  emberkit:  {(i < got.Length ? got[i] : "<missing>")}");
    }
}
