namespace Emberkit.Engine.Assets;

/// <summary>
/// Turns a "/"-separated name into a path below a root folder, refusing anything that could reach outside
/// it: rooted names, backslashes, "." or ".." parts, empty parts, NUL characters.
/// </summary>
public static class PackageName
{
    /// <summary>Why <paramref name="name"/> is not allowed, or null when it is.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Contains('\0')) return "the name contains a NUL character";
        if (name.Contains('\\')) return "the name contains a backslash (names use \"/\")";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "the name is an absolute path";
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0) return "the name has an empty part";
            if (part is "." or "..") return "the name has a \".\" or \"..\" part";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>, or null when the name is not allowed.</summary>
    public static string? TryResolve(string root, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Problem(name) is not null) return null;
        string full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        // belt and braces: the checks above already keep the path inside, this catches any platform oddity
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>As <see cref="TryResolve"/>, but an unallowed name throws.</summary>
    /// <exception cref="ArgumentException">The name is not allowed; the message says why.</exception>
    public static string Resolve(string root, string name, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryResolve(root, name)
            ?? throw new ArgumentException($"{what} name \"{name}\" is not allowed: {Problem(name) ?? "it leads outside its folder"}", nameof(name));
    }
}
