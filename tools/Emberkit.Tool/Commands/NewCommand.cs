/*
 * Turns the arguments of emberkit new into a target folder and an app name, then writes out the
 * files GameTemplate makes for that name. Run checks the whole command line first, then the
 * folder, and only then writes, so a usage error or an occupied folder leaves the disk untouched.
 * Usage errors go through Bad; a refused folder or a failed write prints its own message and
 * returns ExitCodes.Failed.
 */
using Emberkit.Tool.Cli;
using Emberkit.Tool.New;

namespace Emberkit.Tool.Commands;

/// <summary>emberkit new DIR [--name NAME]: writes a small game that packs and runs as it is.</summary>
public static class NewCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "new DIR [--name NAME]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "make a new game folder that packs and runs as it is (docs/guide.md)";

    /// <summary>The text of <c>emberkit new --help</c>.</summary>
    public const string Help = """
        usage: emberkit new DIR [--name NAME]

        Writes a small game into DIR, a new or empty folder: the settings record LuaGameSettingsCo.json,
        lua/main.lua (Main, OnReload), lua/texts.lua, the panel bundles/ui/hello.pakra/ (a template and a
        picture), a README and a .gitignore. It packs and runs as it is: emberkit run DIR.

        options:
          --name NAME   the game's AppName (default: made from DIR's name, "my-game" gives "MyGame")
          -h, --help    show this text

        exit codes: 0 written, 1 DIR is not empty or cannot be written, 2 a usage error
        """;

    /// <summary>
    /// Writes a new game folder; returns 0, 1 when the folder is not empty or cannot be written, 2 for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dir = null, name = null;
        // DIR and --name may come in either order; a repeated --name replaces the earlier one,
        // while a second DIR is an error.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--name")
            {
                if (i + 1 >= args.Length) return Bad(stderr, "option --name needs a value");
                // Stepping i past the value keeps the loop from reading it again as DIR.
                name = args[++i];
                if (GameTemplate.NameProblem(name) is { } problem) return Bad(stderr, problem);
            }
            else if (args[i].StartsWith('-')) return Bad(stderr, $"unknown option '{args[i]}'");
            else if (dir is null) dir = args[i];
            else return Bad(stderr, $"unexpected argument '{args[i]}'");
        }
        // An empty argument counts as missing too, since Path.GetFullPath throws on an empty
        // string.
        if (string.IsNullOrEmpty(dir)) return Bad(stderr, "DIR is missing");

        // The full path gives "." a real folder name, which the default app name needs.
        string full = Path.GetFullPath(dir);
        // A single entry, even a hidden one such as .git, makes the folder count as occupied.
        if (File.Exists(full) || (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any()))
        {
            stderr.WriteLine($"emberkit new: {full} is not an empty folder; emberkit new writes only into a new or empty one");
            return ExitCodes.Failed;
        }
        // Without the trim, "/games/my-game/" would give an empty file name.
        name ??= GameTemplate.AppNameFor(Path.GetFileName(Path.TrimEndingDirectorySeparator(full)));
        try
        {
            foreach (var (path, bytes) in GameTemplate.Files(name))
            {
                string target = Path.Combine(full, path);
                // Also makes DIR itself when it is new; an existing folder is left as it is.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberkit new: cannot write {full}: {ex.Message}");
            return ExitCodes.Failed;
        }
        stdout.WriteLine($"made the game {name} in {dir}");
        stdout.WriteLine($"play it:            emberkit run {dir}");
        stdout.WriteLine($"play and edit it:   emberkit run {dir} --watch   (save lua/texts.lua and watch the panel)");
        return ExitCodes.Done;
    }

    private static int Bad(TextWriter stderr, string problem) => UsageError.Report(stderr, "new", Synopsis, problem);
}
