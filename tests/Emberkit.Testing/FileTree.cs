namespace Emberkit.Testing;

/// <summary>Copies of folders for fixtures: a sample's tree, the app's resources, the repository itself.</summary>
public static class FileTree
{
    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>, replacing files there; <paramref name="to"/> exists afterwards even for an empty tree.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        Directory.CreateDirectory(to);
    }

    /// <summary>
    /// Copies the files git tracks in <paramref name="repo"/>, as they are in the working tree (a file
    /// deleted there is left out): a clean tree to build in, without anyone's bin and obj folders.
    /// </summary>
    public static void CopyTracked(string repo, string to)
    {
        var git = new System.Diagnostics.ProcessStartInfo("git") { WorkingDirectory = repo, ArgumentList = { "ls-files", "-z" } };
        var list = ChildProcess.Run(git);
        if (list.ExitCode != 0) throw new InvalidOperationException($"git ls-files in {repo} failed (exit code {list.ExitCode}): {list.Stderr}");
        foreach (var file in list.Stdout.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            string from = Path.Combine(repo, file);
            if (!File.Exists(from)) continue;
            string target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(from, target);
        }
    }
}
