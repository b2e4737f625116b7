using Emberkit.Engine.Logging;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>
/// The update's working files: each file of a run is written into the working folder beside the device copy
/// (<see cref="Util.UpdateWorkPath"/>) while it arrives and moved into the copy only when complete and
/// checked. A download's working file carries the hash it must end with, so a partial file kept from an
/// earlier run is continued only for the same content; a run removes every working file it does not need.
/// </summary>
public static class WorkingFiles
{
    /// <summary>Where <paramref name="name"/> is written while it arrives; with an expected MD5, the file is that content's own.</summary>
    public static string For(string name, string? md5) => Util.UpdateWorkPath + name + (md5 is null ? "" : "~" + md5);

    /// <summary>
    /// Removes every working file but <paramref name="keep"/> (full paths as <see cref="For"/> gives them),
    /// and partial files an older client left inside the copy (name + ".part") that the server list does not
    /// name. Problems are logged; a file that cannot be removed only costs space.
    /// </summary>
    public static void RemoveAllBut(IReadOnlySet<string> keep, IReadOnlyDictionary<string, ResInfo> serverList, EngineLog log)
    {
        string work = Path.GetFullPath(Util.UpdateWorkPath);
        if (Directory.Exists(work))
        {
            var wanted = new HashSet<string>(keep.Select(Path.GetFullPath), StringComparer.Ordinal);
            foreach (var file in Safe(() => Directory.EnumerateFiles(work, "*", SearchOption.AllDirectories).ToList(), log))
                if (!wanted.Contains(file)) Delete(file, log);
            foreach (var folder in Safe(() => Directory.EnumerateDirectories(work, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList(), log))
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Delete(folder, log);
        }
        string copy = Path.GetFullPath(Util.PersistDataPath);
        if (!Directory.Exists(copy)) return;
        foreach (var file in Safe(() => Directory.EnumerateFiles(copy, "*.part", SearchOption.AllDirectories).ToList(), log))
        {
            string name = Path.GetRelativePath(copy, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!serverList.ContainsKey(name)) Delete(file, log);
        }
    }

    /// <summary>Removes the whole working folder (a fresh unpacking starts from nothing).</summary>
    public static void Clear()
    {
        string work = Util.UpdateWorkPath;
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    private static List<string> Safe(Func<List<string>> list, EngineLog log)
    {
        try { return list(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("[GameManager] cannot look through the working files: " + ex.Message);
            return [];
        }
    }

    private static void Delete(string path, EngineLog log)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path);
            else File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("[GameManager] cannot remove the working file " + path + ": " + ex.Message);
        }
    }
}
