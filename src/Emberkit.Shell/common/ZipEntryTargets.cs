using ICSharpCode.SharpZipLib.Zip;

namespace Emberkit.Shell.Common;

/// <summary>
/// Maps archive entry names to paths under one target folder and refuses every entry that would put
/// something outside it: climbing names ("../x"), absolute names, drive letters, link entries, and
/// paths that pass through a link already present in the folder.
/// </summary>
internal sealed class ZipEntryTargets
{
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixLinkType = 0xA000;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public ZipEntryTargets(string folderPath) =>
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folderPath));

    /// <summary>The target folder, full path without a trailing separator.</summary>
    public string Folder { get; }

    /// <summary>
    /// The full path the entry unpacks to. A directory entry "d/" maps to the folder d; a file entry
    /// "d/x.txt" to the file x.txt in d.
    /// </summary>
    public bool TryResolve(ZipEntry entry, out string target, out string refusal)
    {
        target = "";
        string name = entry.Name.Replace('\\', '/');
        refusal = Refusal(entry, name) ?? "";
        if (refusal.Length > 0) return false;

        string relative;
        if (entry.IsDirectory) relative = name.Contains('/') ? name[..^1] : "";
        else
        {
            int slash = name.LastIndexOf('/');
            string fileName = name[(slash + 1)..];
            if (fileName.Length == 0 || fileName is "." or "..")
            {
                refusal = "a file entry needs a file name";
                return false;
            }
            relative = slash < 0 ? fileName : name[..slash] + "/" + fileName;
        }

        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(Folder, relative)));
        bool inside = full.StartsWith(Folder + Path.DirectorySeparatorChar, PathComparison);
        bool isFolder = string.Equals(full, Folder, PathComparison);
        if (!inside && !(isFolder && entry.IsDirectory))
        {
            refusal = "it would land outside the target folder";
            return false;
        }
        string? link = FirstLinkOnTheWay(full);
        if (link is not null)
        {
            refusal = $"its path passes through the link {link}";
            return false;
        }
        target = full;
        return true;
    }

    private static string? Refusal(ZipEntry entry, string name)
    {
        if (name.Length == 0) return "it has no name";
        if (name.Contains('\0')) return "its name holds a NUL character";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "its name is an absolute path";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return "its name starts with a drive letter";
        if (IsLinkEntry(entry)) return "it is a symbolic link";
        return null;
    }

    /// <summary>Unix hosts keep the file mode in the upper half of the external attributes.</summary>
    private static bool IsLinkEntry(ZipEntry entry) =>
        entry.HostSystem == (int)HostSystemID.Unix
        && ((entry.ExternalFileAttributes >> 16) & UnixFileTypeMask) == UnixLinkType;

    /// <summary>The first existing link between the target folder (excluded) and <paramref name="full"/> (included).</summary>
    private string? FirstLinkOnTheWay(string full)
    {
        string rest = full.Length > Folder.Length ? full[(Folder.Length + 1)..] : "";
        string path = Folder;
        foreach (string part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, part);
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return path;
            if (!info.Exists && !Directory.Exists(path)) return null; // nothing further down exists yet
        }
        return null;
    }
}
