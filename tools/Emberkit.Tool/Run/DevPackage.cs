using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Tool.Pack;

namespace Emberkit.Tool.Run;

/// <summary>
/// The work folder of a game's development runs, "DIR/.emberkit": "package/" is the app's package (the
/// shell's Resources with the game's settings record, the packed game as "data/"), "device/" the run's
/// persistent folder, kept from run to run like a player's. Packing is incremental: only what changed is
/// built again, and the version stamp rises only when something changed.
/// </summary>
public sealed class DevPackage
{
    /// <summary>The work folder's name inside the game folder.</summary>
    public const string WorkFolderName = ".emberkit";

    /// <summary>The work folder paths of the game in <paramref name="gameFolder"/>; nothing is created yet.</summary>
    public DevPackage(string gameFolder)
    {
        Game = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        Work = Path.Combine(Game, WorkFolderName);
        Package = Path.Combine(Work, "package");
        Data = Path.Combine(Package, Engine.Resources.BuiltInResources.DataFolderName);
        Resources = Path.Combine(Package, Engine.Resources.BuiltInResources.ResourcesFolderName);
        DeviceRoot = Path.Combine(Work, "device");
    }

    /// <summary>The game folder, as a full path.</summary>
    public string Game { get; }
    /// <summary>The work folder, "GAME/.emberkit".</summary>
    public string Work { get; }
    /// <summary>The app package folder the run starts with.</summary>
    public string Package { get; }
    /// <summary>The built-in data folder inside the package: the packed game.</summary>
    public string Data { get; }
    /// <summary>The built-in resources folder inside the package.</summary>
    public string Resources { get; }
    /// <summary>The run's persistent folder, kept from run to run.</summary>
    public string DeviceRoot { get; }

    /// <summary>The game's settings record, "GAME/LuaGameSettingsCo.json".</summary>
    public string SettingsRecord => Path.Combine(Game, PackSource.SettingsFile);

    /// <summary>Why the folder cannot be run, or null.</summary>
    public string? Problem()
    {
        if (!Directory.Exists(Game)) return $"{Game} does not exist (emberkit new {Game} makes a game there)";
        if (!File.Exists(SettingsRecord)) return $"{Game} has no {PackSource.SettingsFile}: the app needs the game's settings record (emberkit new writes one)";
        return null;
    }

    /// <summary>Copies the shell's resources of the app in <paramref name="appFolder"/> (only files that differ) and puts the game's record over its own.</summary>
    public void SyncResources(string appFolder) => CopyResources(Path.Combine(appFolder, Engine.Resources.BuiltInResources.ResourcesFolderName), Resources, SettingsRecord);

    /// <summary>The shell's resources from <paramref name="from"/> into <paramref name="to"/>, with <paramref name="settingsRecord"/> as the settings record.</summary>
    public static void CopyResources(string from, string to, string settingsRecord)
    {
        if (!Directory.Exists(from)) throw new DirectoryNotFoundException($"the app's shell resources \"{from}\" are missing");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            var source = new FileInfo(file);
            var existing = new FileInfo(target);
            if (existing.Exists && existing.Length == source.Length && existing.LastWriteTimeUtc == source.LastWriteTimeUtc) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string record = Path.Combine(to, LuaGameSettingsCo.ResourceName + ".json");
        if (!File.Exists(record) || File.ReadAllText(record) != File.ReadAllText(settingsRecord))
            Common.AtomicCopy(settingsRecord, record);
    }

    /// <summary>Packs the game into the package's data folder with the package's scrambler key.</summary>
    /// <exception cref="PackException">The source cannot be packed.</exception>
    public PackResult Pack() => PackInto(Data);

    /// <summary>Packs the game into <paramref name="dataFolder"/>.</summary>
    /// <exception cref="PackException">The source cannot be packed.</exception>
    public PackResult PackInto(string dataFolder) => PackWith(Game, dataFolder, Path.Combine(Resources, BuildData.ResourceName + ".json"));

    /// <summary>Packs <paramref name="game"/> into <paramref name="dataFolder"/> with the scrambler key of the build data file <paramref name="buildData"/>.</summary>
    /// <exception cref="PackException">The source cannot be packed.</exception>
    public static PackResult PackWith(string game, string dataFolder, string buildData)
    {
        char[] key;
        try { key = BuildData.LoadFile(buildData).ScriptScramblerKey.ToCharArray(); }
        catch (ShellConfigurationException ex) { throw new PackException(buildData, ex.Message); }
        try { return new Packer(PackSource.Read(game), dataFolder, key, null).Run(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new PackException(game, ex.Message); }
    }

    /// <summary>One line about a pack: how many files, what changed, the stamp.</summary>
    public static string Describe(PackResult result)
    {
        var changed = result.Files.Where(f => f.Change != PackChange.Unchanged).Select(f => $"{f.Name} ({f.Change.ToString().ToLowerInvariant()})").ToList();
        return changed.Count == 0
            ? $"nothing changed (version stamp {result.Stamp})"
            : $"{string.Join(", ", changed)}; version stamp {result.Stamp}";
    }

    private static class Common
    {
        public static void AtomicCopy(string from, string to) => Shell.Common.AtomicFile.WriteAllBytes(to, File.ReadAllBytes(from));
    }
}
