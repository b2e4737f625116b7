using System.Text;
using System.Text.RegularExpressions;

namespace Emberkit.Tool.New;

/// <summary>
/// The small game "emberkit new" writes: a settings record, lua/main.lua with Main and OnReload, a texts
/// module, one panel template with a picture, a README and a .gitignore for the run's work folder. The
/// files are resources of this assembly; "{{AppName}}" in a text file becomes the game's name.
/// </summary>
public static partial class GameTemplate
{
    private const string Prefix = "new-game/";
    private const string NameMark = "{{AppName}}";

    /// <summary>The template's files: their path in the new folder and their bytes with the name filled in.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(string appName)
    {
        var assembly = typeof(GameTemplate).Assembly;
        foreach (string resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            byte[] bytes = copy.ToArray();
            string path = resource[Prefix.Length..].Replace('\\', '/');
            // A file named ".gitignore" would be left out of the tool's own build by some tools; it travels without the dot.
            if (path == "gitignore") path = ".gitignore";
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(NameMark, appName, StringComparison.Ordinal));
            yield return (path, bytes);
        }
    }

    /// <summary>
    /// A settings record's AppName made from a folder name: its letters and digits, a capital after each
    /// "-", "_", "." or space ("my-game" gives "MyGame"); "Game" in front of a name that would start with a
    /// digit or be empty; at most 64 characters.
    /// </summary>
    public static string AppNameFor(string folderName)
    {
        var name = new StringBuilder();
        bool capital = true;
        foreach (char c in folderName)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                name.Append(capital ? char.ToUpperInvariant(c) : c);
                capital = false;
            }
            else capital = true;
        }
        if (name.Length == 0 || char.IsAsciiDigit(name[0])) name.Insert(0, "Game");
        return name.Length > 64 ? name.ToString(0, 64) : name.ToString();
    }

    /// <summary>Why <paramref name="name"/> cannot be an AppName given with --name, or null.</summary>
    public static string? NameProblem(string name) =>
        ValidName().IsMatch(name) ? null : $"'{name}' is not a game name: use 1 to 64 letters, digits, '_' or '-', starting with a letter";

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex ValidName();
}
