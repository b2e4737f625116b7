using System.Xml;
using System.Xml.Linq;

namespace Emberkit.Engine.Tests;

/// <summary>
/// The tests never build on the benchmarks: what tests and benchmarks share lives in the test support
/// projects under tests/, which bench/ may reference. Every project file under tests/ is read; a project
/// reference or a linked source file that leads into bench/ fails here with its file and line.
/// </summary>
public class TestProjectReferencesTests
{
    [Fact]
    public void No_project_under_tests_references_anything_under_bench()
    {
        string root = Repository.Root;
        var projects = Directory.EnumerateFiles(Path.Combine(root, "tests"), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        Assert.Contains(projects, p => p.EndsWith("Emberkit.Shell.Tests.csproj", StringComparison.Ordinal));

        var hits = projects.SelectMany(p => BenchReferences(root, Path.GetRelativePath(root, p).Replace('\\', '/'), File.ReadAllText(p))).ToList();
        Assert.True(hits.Count == 0, "test projects that depend on bench/ (move what they share into a test support project):\n" + string.Join("\n", hits));
    }

    [Fact]
    public void A_reference_into_bench_is_reported_with_its_line_whatever_way_its_path_takes()
    {
        const string project = """
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup>
                <ProjectReference Include="../Emberkit.Testing/Emberkit.Testing.csproj" />
                <ProjectReference Include="../../bench/Emberkit.Bench/Emberkit.Bench.csproj" />
                <ProjectReference Include="..\..\tests\..\bench\Tools\Tools.csproj" />
                <Compile Include="../../bench/Emberkit.Bench/Support/Stats.cs" Link="Stats.cs" />
                <None Include="../../bench/README.md" />
                <ProjectReference Include="../../benchmarks-elsewhere/Other.csproj" />
              </ItemGroup>
            </Project>
            """;

        Assert.Equal(
        [
            "tests/X/X.csproj:4: ProjectReference ../../bench/Emberkit.Bench/Emberkit.Bench.csproj",
            @"tests/X/X.csproj:5: ProjectReference ..\..\tests\..\bench\Tools\Tools.csproj",
            "tests/X/X.csproj:6: Compile ../../bench/Emberkit.Bench/Support/Stats.cs",
        ], BenchReferences("/repo", "tests/X/X.csproj", project));
    }

    /// <summary>The project and source references of one project file (path relative to <paramref name="root"/>) that resolve to a place under bench/.</summary>
    private static IEnumerable<string> BenchReferences(string root, string relativePath, string text)
    {
        string bench = Path.GetFullPath(Path.Combine(root, "bench")) + Path.DirectorySeparatorChar;
        string folder = Path.GetDirectoryName(Path.Combine(root, relativePath))!;
        foreach (var item in XDocument.Parse(text, LoadOptions.SetLineInfo).Descendants())
        {
            if (item.Name.LocalName is not ("ProjectReference" or "Compile") || item.Attribute("Include") is not { } include) continue;
            string target = Path.GetFullPath(Path.Combine(folder, include.Value.Replace('\\', Path.DirectorySeparatorChar)));
            if (target.StartsWith(bench, StringComparison.Ordinal))
                yield return $"{relativePath}:{((IXmlLineInfo)item).LineNumber}: {item.Name.LocalName} {include.Value}";
        }
    }
}
