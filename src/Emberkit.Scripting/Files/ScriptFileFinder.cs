namespace Emberkit.Scripting.Files;

/// <summary>
/// The default finder: a list of search patterns in which "?" stands for the file name. A rooted name is
/// used as it is; ".lua" is appended when missing; the first pattern that names an existing file wins.
/// Derive from it to add other sources (bundles, enciphered files) and override <see cref="ReadFile"/>.
/// </summary>
public class ScriptFileFinder : IScriptFileFinder
{
    private readonly List<string> _searchPaths = [];

    /// <summary>
    /// A finder over <paramref name="patterns"/> (such as "/game/lua/?.lua"), tried in order; none when null.
    /// </summary>
    public ScriptFileFinder(IEnumerable<string>? patterns = null)
    {
        if (patterns is not null) _searchPaths.AddRange(patterns);
    }

    /// <summary>A finder whose patterns are those of a Lua package path ("a/?.lua;b/?.lua").</summary>
    public static ScriptFileFinder FromPackagePath(string packagePath) =>
        new(packagePath.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>The search patterns in the order they are tried.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a folder as the pattern folder + "/?.lua" (first when <paramref name="first"/>).</summary>
    public void AddSearchPath(string folder, bool first = false)
    {
        if (!Path.IsPathFullyQualified(folder)) throw new ArgumentException(folder + " is not a full path");
        string pattern = folder.Replace('\\', '/').TrimEnd('/') + "/?.lua";
        AddSearchPattern(pattern, first);
    }

    /// <summary>
    /// Adds a pattern in which "?" stands for the file name, at the end or first when <paramref name="first"/>; a
    /// pattern already in the list moves there.
    /// </summary>
    public void AddSearchPattern(string pattern, bool first = false)
    {
        _searchPaths.Remove(pattern);
        if (first) _searchPaths.Insert(0, pattern); else _searchPaths.Add(pattern);
    }

    /// <summary>Removes a pattern; an unknown one is not an error.</summary>
    public void RemoveSearchPattern(string pattern) => _searchPaths.Remove(pattern);

    /// <summary>The file a name resolves to through the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (Path.IsPathRooted(fileName)) return File.Exists(fileName) ? fileName : null;
        string name = WithLuaExtension(fileName);
        foreach (string pattern in _searchPaths)
        {
            string candidate = pattern.Replace("?", name[..^4]);
            if (!pattern.Contains('?')) continue;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The bytes of the file a name resolves to, or null when no pattern names an existing, readable file.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The name with ".lua" appended unless it already ends so.</summary>
    public static string WithLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>The name error messages and tracebacks show for a script.</summary>
    public static string ChunkNameOf(string fileName) => WithLuaExtension(fileName);
}
