using System.Globalization;

namespace Emberkit.Shell.Update.Files;

/// <summary>
/// The resource list "files.txt": entries separated by LF, fields by "|": name, hash and optionally a size.
/// A list is usable only as a whole: an entry with fewer than two fields, a size that is not an integer, a
/// repeated name, or a name that would lead outside the copy's folder makes the whole list unusable, as a
/// failed request would. So does a negative size or a name that is not one plain file of the copy (see
/// <see cref="NameProblem"/>). Entries that name the files the update itself owns ("files.txt",
/// "files.txt.sig", "versiontime.txt") are never copied: they are left out of the entries and reported in
/// <see cref="ReadResult.Skipped"/>, so the callers can say so.
/// </summary>
public static class ResourceList
{
    /// <summary>The list's file name, in the device copy and on the resource server.</summary>
    public const string FileName = "files.txt";

    /// <summary>The result of reading a list: the entries in file order, or why the list is unusable.</summary>
    public sealed record ReadResult(IReadOnlyList<ResInfo>? Entries, string? Problem)
    {
        /// <summary>True when the list could be read as a whole; <see cref="Problem"/> says why not otherwise.</summary>
        public bool IsUsable => Entries is not null;

        /// <summary>Entries left out because they name one of the update's own files, in file order.</summary>
        public IReadOnlyList<string> Skipped { get; init; } = [];
    }

    /// <summary>Whether <paramref name="name"/> is one of the files the update writes itself (list, signature, stamp).</summary>
    public static bool IsOwnFile(string name) => name is FileName or VersionStamp.FileName or UpdateSignature.FileName;

    /// <summary>
    /// Reads a device or server list. Empty entries are skipped (the device list also skips entries that are
    /// only white space); name and hash are trimmed, so a CR before the LF does no harm.
    /// </summary>
    public static ReadResult Read(string text, bool isDeviceList)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ResInfo>();
        var skipped = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int line = 0;
        foreach (var entry in text.Split('\n'))
        {
            line++;
            if (entry.Length == 0 || (isDeviceList && string.IsNullOrWhiteSpace(entry))) continue;
            var fields = entry.Split('|');
            if (fields.Length < 2) return Unusable(line, "has fewer than two fields");
            string name = fields[0].Trim();
            string hash = fields[1].Trim();
            long size = 0;
            if (fields.Length > 2 && !long.TryParse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out size))
                return Unusable(line, $"has a size that is not an integer (\"{fields[2].Trim()}\")");
            if (size < 0) return Unusable(line, $"has a negative size ({size})");
            if (!names.Add(name)) return Unusable(line, $"repeats the name \"{name}\"");
            if (IsOwnFile(name))
            {
                skipped.Add(name);
                continue;
            }
            if (NameProblem(name) is { } problem) return Unusable(line, problem);
            entries.Add(new ResInfo(name, hash, size));
        }
        return Finish(entries, skipped);
    }

    /// <summary>
    /// Reads the package's built-in list for unpacking: lines as the platform splits them (LF, CR or CR LF),
    /// each with at least three fields and a size that fits 32 bits. Otherwise as <see cref="Read"/>.
    /// </summary>
    public static ReadResult ReadBuiltIn(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ResInfo>();
        var skipped = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int number = 0;
        using var reader = new StringReader(text);
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            number++;
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length < 3) return Unusable(number, "has fewer than three fields");
            if (!int.TryParse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size))
                return Unusable(number, $"has a size that is not a 32-bit integer (\"{fields[2].Trim()}\")");
            if (size < 0) return Unusable(number, $"has a negative size ({size})");
            string name = fields[0].Trim();
            if (!names.Add(name)) return Unusable(number, $"repeats the name \"{name}\"");
            if (IsOwnFile(name))
            {
                skipped.Add(name);
                continue;
            }
            if (NameProblem(name) is { } problem) return Unusable(number, problem);
            entries.Add(new ResInfo(name, fields[1].Trim(), size));
        }
        return Finish(entries, skipped);
    }

    private static ReadResult Finish(List<ResInfo> entries, List<string> skipped)
    {
        if (FolderClash(entries) is { } clash) return new ReadResult(null, clash);
        return new ReadResult(entries, null) { Skipped = skipped };
    }

    /// <summary>A name that is also the folder of another name ("a" and "a/b"): no copy can hold both.</summary>
    private static string? FolderClash(List<ResInfo> entries)
    {
        var files = new HashSet<string>(entries.Select(e => e.ResName), StringComparer.Ordinal);
        foreach (var e in entries)
            for (int slash = e.ResName.IndexOf('/'); slash > 0; slash = e.ResName.IndexOf('/', slash + 1))
                if (files.Contains(e.ResName[..slash]))
                    return $"names \"{e.ResName[..slash]}\" both as a file and as the folder of \"{e.ResName}\"";
        return null;
    }

    /// <summary>The list written during a download: name "|" hash per entry, joined by LF, no final LF.</summary>
    public static string FormatWithoutSizes(IEnumerable<ResInfo> entries) =>
        string.Join("\n", entries.Select(e => e.ResName + "|" + e.ResMD5));

    /// <summary>Writes list text atomically (temp file + rename), so a reader never sees half a list.</summary>
    public static void Write(string path, string text) => Common.AtomicFile.WriteAllText(path, text);

    /// <summary>
    /// Why a name cannot be a file of the copy, or null: empty, rooted, a drive, a ".." part, a control
    /// character, "#" or "?" (they would end the path of its address), or a percent escape that makes a dot
    /// segment or a separator once a server decodes it ("%2e%2e").
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "has an empty name";
        if (name.Contains('\0')) return $"has a name with a NUL character (\"{name}\")";
        if (name.Any(char.IsControl)) return $"has a name with a control character (\"{Escaped(name)}\")";
        if (name.IndexOfAny(['#', '?']) >= 0) return $"has a name with \"#\" or \"?\", which would cut its address (\"{name}\")";
        if (name.Contains('%') && Uri.UnescapeDataString(name) is var decoded && decoded != name && PathPartProblem(decoded) is not null)
            return $"has a name whose percent escapes make a dot segment or a separator (\"{name}\")";
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name)) return $"has a rooted name (\"{name}\")";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return $"has a name with a drive (\"{name}\")";
        if (PathPartProblem(name) is { } part) return part + $" (\"{name}\")";
        // The list, its signature and the stamp describe the copy; a list entry must never overwrite them.
        if (IsOwnFile(name)) return $"names the list's own file \"{name}\"";
        return null;
    }

    private static string? PathPartProblem(string name)
    {
        foreach (var part in name.Split('/', '\\'))
        {
            if (part == "..") return "has a name that leads outside the copy's folder";
            // "a//b", "a/" and "./a" name a folder or the same file twice; the copy holds only plain files.
            if (part.Length == 0 || part == ".") return "has a name with an empty or \".\" part";
        }
        return null;
    }

    private static string Escaped(string name) => string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static ReadResult Unusable(int line, string problem) => new(null, $"entry {line} {problem}");
}
