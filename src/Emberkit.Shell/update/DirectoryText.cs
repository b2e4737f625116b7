namespace Emberkit.Shell.Update;

/// <summary>
/// The directory text ("serverresourcedir.txt", or the gate reply's "param"): entries "key:folder"
/// separated by "#". The key of this build is "v" + ResVersion; a missing key gives the folder "r0".
/// </summary>
public static class DirectoryText
{
    /// <summary>The directory file's name on the resource server.</summary>
    public const string FileName = "serverresourcedir.txt";
    /// <summary>The folder used when the text has no entry for this build's key.</summary>
    public const string DefaultFolder = "r0";

    /// <summary>
    /// The folder for <paramref name="key"/>: only the text between the first and second ":" of its entry.
    /// Empty entries and entries without ":" are skipped. Null when the text repeats a key (unusable, as a
    /// failed request would be).
    /// </summary>
    public static string? FindFolder(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? folder = null;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in text.Split('#'))
        {
            if (entry.Length == 0) continue;
            var parts = entry.Split(':');
            if (parts.Length < 2) continue;
            if (!keys.Add(parts[0])) return null;
            if (parts[0] == key) folder = parts[1];
        }
        return folder ?? DefaultFolder;
    }

    /// <summary>The key of this build: "v" + ResVersion.</summary>
    public static string KeyFor(string? resVersion) => "v" + resVersion;

    /// <summary>"v" + ResVersion + "/" + folder + "/": the build's folder on the resource server.</summary>
    public static string ServerResourceDir(string? resVersion, string folder) => "v" + resVersion + "/" + folder + "/";
}
