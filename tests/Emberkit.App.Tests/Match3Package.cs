using System.Text.Json.Nodes;
using Emberkit.Tool;

namespace Emberkit.App.Tests;

/// <summary>
/// An application package holding the match-3 sample: the shell's resources, samples/match3 packed as
/// the built-in data, and a settings file that reads the scripts from the unpacked script bundles.
/// </summary>
public sealed class Match3Package : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public Match3Package()
    {
        Folder = _scratch["package"];
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources"), Path.Combine(Folder, "Resources"));
        var stderr = new StringWriter();
        int code = ToolCommands.Run(["pack", Path.Combine(RepoRoot, "samples", "match3"), Path.Combine(Folder, "data")], new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        File.Delete(Path.Combine(Folder, "data", ".packstate"));

        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot, "samples", "match3", "LuaGameSettingsCo.json")))!.AsObject();
        Settings = _scratch.Write("settings.json", record.ToJsonString());
    }

    /// <summary>The package folder (--package).</summary>
    public string Folder { get; }

    /// <summary>The settings file (--settings).</summary>
    public string Settings { get; }

    /// <summary>A fresh persistent folder (--data-dir).</summary>
    public string NewDevice() => _scratch["device-" + Guid.NewGuid().ToString("N")];

    public void Dispose() => _scratch.Dispose();

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Emberkit.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root was not found");
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
