using Emberkit.Engine.Assets;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Tool.Pack;

/// <summary>
/// A game's source folder as the packer reads it (see docs/pack.md):
/// <list type="bullet">
/// <item>"LuaGameSettingsCo.json": the settings record (optional; members left out keep a new record's values);</item>
/// <item>"bundles/": every folder below it that holds files is one bundle, named by its path in lower case;</item>
/// <item>"lua/": the scripts, in folders;</item>
/// <item>"files/": loose files, copied under their own path.</item>
/// </list>
/// Everything is listed in ordinal order, so the same folder always gives the same plan.
/// </summary>
public sealed class PackSource
{
    /// <summary>The settings record at the top of the source folder.</summary>
    public const string SettingsFile = "LuaGameSettingsCo.json";
    /// <summary>The folder whose subfolders become bundles.</summary>
    public const string BundlesFolder = "bundles";
    /// <summary>The folder of the scripts.</summary>
    public const string ScriptsFolder = "lua";
    /// <summary>The folder of the loose files.</summary>
    public const string FilesFolder = "files";

    private PackSource(string root, LuaGameSettingsCo settings, IReadOnlyList<SourceBundle> bundles,
        IReadOnlyList<SourceFile> scripts, IReadOnlyList<SourceFile> files)
    {
        Root = root;
        Settings = settings;
        Bundles = bundles;
        Scripts = scripts;
        Files = files;
    }

    /// <summary>The source folder, as a full path without a trailing separator.</summary>
    public string Root { get; }
    /// <summary>The settings record; a new record's values when the folder has no settings file.</summary>
    public LuaGameSettingsCo Settings { get; }
    /// <summary>The bundles, in ordinal order of their names.</summary>
    public IReadOnlyList<SourceBundle> Bundles { get; }

    /// <summary>Scripts, named by their path below "lua/" ("ui/hello.lua").</summary>
    public IReadOnlyList<SourceFile> Scripts { get; }

    /// <summary>Loose files, named by their path below "files/".</summary>
    public IReadOnlyList<SourceFile> Files { get; }

    /// <exception cref="PackException">The folder does not follow the layout.</exception>
    public static PackSource Read(string root)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(root)) throw new PackException(root, "the source folder does not exist");
        string settingsPath = Path.Combine(root, SettingsFile);
        LuaGameSettingsCo settings;
        try
        {
            settings = File.Exists(settingsPath) ? LuaGameSettingsCo.LoadFile(settingsPath) : LuaGameSettingsCo.Parse("{}", "new settings record");
        }
        catch (ShellConfigurationException ex)
        {
            throw new PackException(settingsPath, ex.Message);
        }

        var bundles = new List<SourceBundle>();
        string bundlesRoot = Path.Combine(root, BundlesFolder);
        if (Directory.Exists(bundlesRoot))
            foreach (var folder in Folders(bundlesRoot))
            {
                var assets = FilesIn(root, folder, recursive: false);
                if (assets.Count == 0) continue;
                if (folder == bundlesRoot)
                    throw new PackException(assets[0].Path, "files directly in \"bundles/\" belong to no bundle; put each bundle in a folder of its own");
                if (Directory.EnumerateDirectories(folder).Any())
                    throw new PackException(folder, "a bundle folder holds files and folders; put the assets of a bundle directly in its folder and bundles below it in folders of their own");
                bundles.Add(new SourceBundle(Relative(bundlesRoot, folder).ToLowerInvariant(), folder, assets));
            }
        Unique(bundles.Select(b => (b.Name, b.Folder)), "bundle");

        var scripts = FilesUnder(root, Path.Combine(root, ScriptsFolder));
        var files = FilesUnder(root, Path.Combine(root, FilesFolder));
        return new PackSource(root, settings, bundles, scripts, files);
    }

    private static IEnumerable<string> Folders(string root)
    {
        yield return root;
        foreach (var d in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            CheckInside(root, d);
            foreach (var sub in Folders(d)) yield return sub;
        }
    }

    private static List<SourceFile> FilesUnder(string sourceRoot, string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var files = FilesIn(sourceRoot, folder, recursive: true);
        Unique(files.Select(f => (f.Name.ToLowerInvariant(), f.Path)), "file");
        return files;
    }

    private static List<SourceFile> FilesIn(string sourceRoot, string folder, bool recursive)
    {
        var result = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(folder, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly))
        {
            CheckInside(sourceRoot, path);
            if (FileKinds.SpecialKind(path) is { } kind) throw new PackException(path, $"is {kind}, not a plain file");
            if (new FileInfo(path).Length > Array.MaxLength)
                throw new PackException(path, $"is {new FileInfo(path).Length:N0} bytes; a packed file holds at most {Array.MaxLength:N0} bytes (2 GiB)");
            string name = Relative(folder, path);
            if (PackageName.Problem(name) is { } problem) throw new PackException(path, problem);
            result.Add(new SourceFile(name, path));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        Unique(result.Select(f => (f.Name.ToLowerInvariant(), f.Path)), "asset");
        return result;
    }

    /// <summary>A link may not take the packer outside the source folder.</summary>
    private static void CheckInside(string root, string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return;
        string target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? "";
        if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackException(path, $"the name leaves the source folder (it links to \"{target}\")");
    }

    private static void Unique(IEnumerable<(string Key, string Path)> items, string what)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, path) in items)
            if (!seen.TryAdd(key, path))
                throw new PackException(path, $"the {what} name collides with \"{seen[key]}\" once lower-cased");
    }

    private static string Relative(string folder, string path) => Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
}

/// <summary>One bundle of the source: its name (lower case) and its asset files.</summary>
public sealed record SourceBundle(string Name, string Folder, IReadOnlyList<SourceFile> Assets);

/// <summary>One source file: its name in its group and its path.</summary>
public sealed record SourceFile(string Name, string Path);
