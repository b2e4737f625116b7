using System.Globalization;

namespace Emberkit.Shell.Update;

/// <summary>
/// The resource list "files.txt": entries separated by LF, fields by "|": name, hash and optionally a size.
/// A list is usable only as a whole: an entry with fewer than two fields, a size that is not an integer, a
/// repeated name, or a name that would lead outside the copy's folder makes the whole list unusable, as a
/// failed request would. So does a negative size or a name that is not one plain file of the copy (see
/// <see cref="NameProblem"/>).
/// </summary>
public static class ResourceList
{
    public const string FileName = "files.txt";

    /// <summary>The result of reading a list: the entries in file order, or why the list is unusable.</summary>
    public sealed record ReadResult(IReadOnlyList<ResInfo>? Entries, string? Problem)
    {
        public bool IsUsable => Entries is not null;
    }

    /// <summary>
    /// Reads a device or server list. Empty entries are skipped (the device list also skips entries that are
    /// only white space); name and hash are trimmed, so a CR before the LF does no harm.
    /// </summary>
    public static ReadResult Read(string text, bool isDeviceList)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ResInfo>();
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
            if (NameProblem(name) is { } problem) return Unusable(line, problem);
            if (!names.Add(name)) return Unusable(line, $"repeats the name \"{name}\"");
            entries.Add(new ResInfo(name, hash, size));
        }
        return new ReadResult(entries, null);
    }

    /// <summary>
    /// Reads the package's built-in list for unpacking: lines as the platform splits them (LF, CR or CR LF),
    /// each with at least three fields and a size that fits 32 bits. Otherwise as <see cref="Read"/>.
    /// </summary>
    public static ReadResult ReadBuiltIn(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ResInfo>();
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
            if (NameProblem(name) is { } problem) return Unusable(number, problem);
            if (!names.Add(name)) return Unusable(number, $"repeats the name \"{name}\"");
            entries.Add(new ResInfo(name, fields[1].Trim(), size));
        }
        return new ReadResult(entries, null);
    }

    /// <summary>The list written during a download: name "|" hash per entry, joined by LF, no final LF.</summary>
    public static string FormatWithoutSizes(IEnumerable<ResInfo> entries) =>
        string.Join("\n", entries.Select(e => e.ResName + "|" + e.ResMD5));

    /// <summary>Writes list text atomically (temp file + rename), so a reader never sees half a list.</summary>
    public static void Write(string path, string text) => Common.AtomicFile.WriteAllText(path, text);

    /// <summary>Why a name cannot be a file of the copy, or null: empty, rooted, a drive, or a ".." part.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "has an empty name";
        if (name.Contains('\0')) return $"has a name with a NUL character (\"{name}\")";
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name)) return $"has a rooted name (\"{name}\")";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return $"has a name with a drive (\"{name}\")";
        foreach (var part in name.Split('/', '\\'))
        {
            if (part == "..") return $"has a name that leads outside the copy's folder (\"{name}\")";
            // "a//b", "a/" and "./a" name a folder or the same file twice; the copy holds only plain files.
            if (part.Length == 0 || part == ".") return $"has a name with an empty or \".\" part (\"{name}\")";
        }
        // The list, its signature and the stamp describe the copy; a list entry must never overwrite them.
        if (name is FileName or VersionStamp.FileName or UpdateSignature.FileName)
            return $"names the list's own file \"{name}\"";
        return null;
    }

    private static ReadResult Unusable(int line, string problem) => new(null, $"entry {line} {problem}");
}
