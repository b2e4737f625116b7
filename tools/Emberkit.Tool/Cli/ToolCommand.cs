namespace Emberkit.Tool.Cli;

/// <summary>Where a command looks for -h and --help among its arguments.</summary>
public enum HelpPosition
{
    /// <summary>Anywhere before a "--" separator.</summary>
    Anywhere,

    /// <summary>Only as the first argument: the arguments after the first belong to something else (a script's ARGS).</summary>
    FirstOnly,
}

/// <summary>
/// One command of the developer CLI: its name, the synopsis and one-line summary the command list shows, the full
/// help text that -h and --help print, and the code that runs it.
/// </summary>
public sealed record ToolCommand(string Name, string Synopsis, string Summary, string Help, Func<string[], TextWriter, TextWriter, int> Run,
    HelpPosition HelpPosition = HelpPosition.Anywhere)
{
    /// <summary>Whether <paramref name="args"/> (the words after the command's name) ask for the help text.</summary>
    public bool AsksForHelp(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--") return false;
            if (args[i] is "-h" or "--help") return true;
            if (HelpPosition == HelpPosition.FirstOnly) return false;
        }
        return false;
    }
}
