using Emberkit.Engine.Logging;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update;

/// <summary>
/// Makes way for the files of a run when the copy changes shape between two lists: a file that has become
/// a folder ("a" before, "a/b" now) or a folder that has become a file. What stands in the way is removed
/// only when the new server list no longer names it; a list that names both is refused when it is read.
/// </summary>
public static class CopyShape
{
    /// <summary>
    /// Removes from the copy at <paramref name="copyFolder"/> whatever stands in the way of
    /// <paramref name="names"/> and that <paramref name="serverList"/> does not name; returns the names of
    /// the files removed (for the device list to forget). Problems are logged; the transfer that still finds
    /// its way blocked fails and says so.
    /// </summary>
    public static List<string> MakeWay(string copyFolder, IEnumerable<string> names, IReadOnlyDictionary<string, ResInfo> serverList, EngineLog log)
    {
        var removed = new List<string>();
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            for (int slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1))
            {
                string folder = name[..slash];
                if (!folders.Add(folder)) continue;
                string path = copyFolder + folder;
                if (File.Exists(path) && !serverList.ContainsKey(folder) && Remove(path, isFolder: false, log)) removed.Add(folder);
            }
            string target = copyFolder + name;
            if (!Directory.Exists(target)) continue;
            var inside = Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories)
                .Select(f => name + "/" + Path.GetRelativePath(target, f).Replace(Path.DirectorySeparatorChar, '/')).ToList();
            if (inside.Any(serverList.ContainsKey)) continue;
            if (Remove(target, isFolder: true, log)) removed.AddRange(inside);
        }
        return removed;
    }

    private static bool Remove(string path, bool isFolder, EngineLog log)
    {
        try
        {
            if (isFolder) Directory.Delete(path, recursive: true);
            else File.Delete(path);
            log.Info("[GameManager] removed " + path + ", which the new list no longer names, to make way for a file of the update");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("[GameManager] cannot remove " + path + ", which stands in the way of the update: " + ex.Message);
            return false;
        }
    }
}
