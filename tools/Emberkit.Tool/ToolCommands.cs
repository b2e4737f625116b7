/*
 * Looks up the first argument in a table that pairs each command's usage text with its handler,
 * and returns that handler's result. The usage list is printed from the same table, so one new
 * entry makes a command both runnable and listed.
 */
using Emberkit.Tool.Commands;

namespace Emberkit.Tool;

/// <summary>The developer CLI: the first word picks the command, the rest goes to it untouched.</summary>
public static class ToolCommands
{
    /// <summary>
    /// Keys match by exact case: "Pack" is an unknown command.
    /// </summary>
    private static readonly Dictionary<string, (string Usage, Func<string[], TextWriter, TextWriter, int> Run)> Commands = new()
    {
        ["script"] = ("script FILE.lua [ARGS...]   run a Lua file headless with every module and host class", ScriptCommand.Run),
        ["pack"] = (PackCommand.Usage, PackCommand.Run),
        ["bundle"] = (BundleCommand.Usage, BundleCommand.Run),
        ["serve"] = (ServeCommand.Usage, ServeCommand.Run),
        ["keygen"] = (KeygenCommand.Usage, KeygenCommand.Run),
        ["api"] = (ApiCommand.Usage, ApiCommand.Run),
    };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            // Help words are not in the table, so they land here too: usage without the complaint,
            // and still 2.
            if (args.Length > 0 && args[0] is not ("-h" or "--help" or "help")) stderr.WriteLine($"emberkit: unknown command '{args[0]}'");
            stderr.WriteLine("usage: emberkit COMMAND ...");
            foreach (var (_, (usage, _)) in Commands) stderr.WriteLine("  " + usage);
            return 2;
        }
        // With the command word alone, the handler gets an empty array, not null.
        return command.Run(args[1..], stdout, stderr);
    }
}
