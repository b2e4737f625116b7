namespace Emberkit.Testing;

/// <summary>The source tree the tests and benchmarks run from.</summary>
public static class Repository
{
    /// <summary>
    /// The repository's root folder (the one with Emberkit.slnx), found upwards from the running assembly,
    /// else from the current folder (a benchmark built elsewhere but started in the tree).
    /// </summary>
    public static string Root
    {
        get
        {
            foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
                for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "Emberkit.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (Emberkit.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A path below the root, given as its parts.</summary>
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>A reference peer's folder, ../shared/peers/NAME beside the repository (see its README there).</summary>
    public static string Peer(string name) => Path.GetFullPath(Path.Combine(Root, "..", "shared", "peers", name));
}
