/*
 * Gives a test its own temp folder with a copy of the fixture game's source, and runs the tool on
 * that copy in-process. A test edits the source through Write, packs it with Pack into a folder
 * named by Out, and reads the result as a map from Files. That map uses forward slashes and
 * ordinal order, so two folders can be compared directly. Dispose removes the whole tree, outputs
 * included.
 */
namespace Emberkit.Tool.Tests.Pack;

/// <summary>A scratch copy of the repository's fixture game (plus a font) that a test may change, and scratch output folders.</summary>
public sealed class PackFixture : IDisposable
{
    public PackFixture()
    {
        Root = Directory.CreateTempSubdirectory("ek-pack-").FullName;
        Source = Path.Combine(Root, "src");
        Copy(Path.Combine(RepoRoot, "samples", "fixture"), Source);
        // File.Copy does not create folders, so the fixture game must already contain
        // bundles/media.pakra, which the copy above brings along.
        File.Copy(Path.Combine(RepoRoot, "src", "Emberkit.Engine.UI", "UI", "Text", "Fonts", "DejaVuSans.ttf"),
            Path.Combine(Source, "bundles", "media.pakra", "dejavu.ttf"));
    }

    public string Root { get; }
    public string Source { get; }

    public static string RepoRoot => Repository.Root;

    public string Out(string name = "out") => Path.Combine(Root, name);

    public string Write(string relative, string text)
    {
        string path = Path.Combine(Source, relative);
        // Missing folders are created and an existing file is overwritten, so the same call can
        // add a source or replace one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the CLI in-process; returns its exit code and what it printed.</summary>
    public static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ToolCommands.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public (int Code, string Out, string Err) Pack(string output, params string[] more) => Cli(["pack", Source, output, .. more]);

    /// <summary>Every file below a folder as relative name to bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException stays behind in the temp
        // directory instead of failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
