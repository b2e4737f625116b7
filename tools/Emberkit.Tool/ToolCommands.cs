using Emberkit.Tool.Cli;
using Emberkit.Tool.Commands;

namespace Emberkit.Tool;

/// <summary>
/// The developer CLI: the first word picks the command, the rest goes to it. Every command answers -h and
/// --help with its help text on standard output (exit 0); a usage error says what is wrong (exit 2).
/// </summary>
public static class ToolCommands
{
    /// <summary>Every command, in the order the overview lists them.</summary>
    public static readonly IReadOnlyList<ToolCommand> Commands =
    [
        new("new", NewCommand.Synopsis, NewCommand.Summary, NewCommand.Help, NewCommand.Run),
        new("run", RunCommand.Synopsis, RunCommand.Summary, RunCommand.Help, RunCommand.Run),
        new("publish", PublishCommand.Synopsis, PublishCommand.Summary, PublishCommand.Help, PublishCommand.Run),
        new("script", ScriptCommand.Synopsis, ScriptCommand.Summary, ScriptCommand.Help, ScriptCommand.Run, HelpPosition.FirstOnly),
        new("pack", PackCommand.Synopsis, PackCommand.Summary, PackCommand.Help, PackCommand.Run),
        new("bundle", BundleCommand.Synopsis, BundleCommand.Summary, BundleCommand.Help, BundleCommand.Run),
        new("serve", ServeCommand.Synopsis, ServeCommand.Summary, ServeCommand.Help, ServeCommand.Run),
        new("keygen", KeygenCommand.Synopsis, KeygenCommand.Summary, KeygenCommand.Help, KeygenCommand.Run),
        new("api", ApiCommand.Synopsis, ApiCommand.Summary, ApiCommand.Help, ApiCommand.Run),
    ];

    /// <summary>
    /// Runs the command named by the first argument and returns its exit code; no argument, an unknown command or
    /// option prints the overview to standard error and returns 2.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args is [] or ["-h" or "--help" or "help"])
        {
            var to = args.Length == 0 ? stderr : stdout;
            WriteOverview(to);
            return args.Length == 0 ? ExitCodes.Usage : ExitCodes.Done;
        }
        if (args is ["help", var topic]) args = [topic, "--help"];
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            stderr.WriteLine(args[0].StartsWith('-') ? $"emberkit: unknown option '{args[0]}'; a command comes first" : $"emberkit: unknown command '{args[0]}'");
            WriteOverview(stderr);
            return ExitCodes.Usage;
        }
        var rest = args[1..];
        if (command.AsksForHelp(rest))
        {
            stdout.Write(command.Help.ReplaceLineEndings("\n"));
            if (!command.Help.EndsWith('\n')) stdout.WriteLine();
            return ExitCodes.Done;
        }
        return command.Run(rest, stdout, stderr);
    }

    private static void WriteOverview(TextWriter to)
    {
        to.WriteLine("usage: emberkit COMMAND [ARGS...]");
        to.WriteLine();
        to.WriteLine("commands:");
        foreach (var c in Commands)
        {
            to.WriteLine("  " + c.Synopsis);
            to.WriteLine("      " + c.Summary);
        }
        to.WriteLine();
        to.WriteLine("'emberkit COMMAND --help' shows a command's options; " + ExitCodes.HelpText + ".");
    }
}
