namespace Emberkit.Shell.Common;

/// <summary>
/// Stops the deleting file operations before they touch a path whose loss would wipe a disk or a user's
/// files: an empty path, a file-system root, the user's home folder or a folder that holds it.
/// </summary>
internal static class DeletionGuard
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path of <paramref name="path"/> when deleting under it is allowed.</summary>
    /// <exception cref="ArgumentException">The path is empty, a root, the home folder or one of its parents.</exception>
    public static string Check(string? path, string operation)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException($"{operation} refuses an empty path", nameof(path));
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string? root = Path.GetPathRoot(full);
        if (root is not null && string.Equals(Path.TrimEndingDirectorySeparator(root), full, PathComparison))
            throw new ArgumentException($"{operation} refuses the file-system root {path}", nameof(path));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && Contains(full, Path.TrimEndingDirectorySeparator(Path.GetFullPath(home))))
            throw new ArgumentException($"{operation} refuses {path}: it is or holds the home folder {home}", nameof(path));
        return full;
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or lies under it (both full paths without trailing separators).</summary>
    public static bool Contains(string outer, string inner) =>
        string.Equals(outer, inner, PathComparison)
        || inner.StartsWith(outer + Path.DirectorySeparatorChar, PathComparison)
        || (outer.Length > 0 && outer[^1] == Path.DirectorySeparatorChar && inner.StartsWith(outer, PathComparison));

    /// <summary>The full path without a trailing separator.</summary>
    public static string Full(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
