using Emberkit.Engine.Core;
using Emberkit.Engine.Logging;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit script FILE.lua [ARGS...]: runs a Lua file headless, like the standalone interpreter
/// (arg[0] is the file, arg[1..] its arguments, which the chunk also receives as ...). Script output
/// goes to standard output; an error prints its message and traceback to standard error, exit code 1.
/// </summary>
public static class ScriptCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "script FILE.lua [ARGS...]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "run a Lua file headless with every module and host class";

    /// <summary>The text of <c>emberkit script --help</c>.</summary>
    public const string Help = """
        usage: emberkit script FILE.lua [ARGS...]

        Runs a Lua file headless with every module and host class, like the standalone interpreter:
        arg[0] is the file, arg[1..] and ... its arguments, print goes to standard output. The words after
        FILE.lua all belong to the script (so "emberkit script x.lua --help" hands --help to x.lua).

        options (before FILE.lua):
          -h, --help   show this text

        exit codes: 0 done, 1 the file cannot be read or the script raised an error (message and
        traceback on standard error), 2 a usage error
        """;

    /// <summary>
    /// Runs the Lua file with the remaining arguments; returns 0, 1 when the file cannot be read or the script raised
    /// an error (message and traceback on standard error), 2 for a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) return Cli.UsageError.Report(stderr, "script", Synopsis, "FILE.lua is missing");
        string file = args[0];
        byte[] source;
        try { source = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberkit: cannot open {file}");
            return 1;
        }

        using var host = new GameHost();
        host.Log.Written += entry => stderr.WriteLine(EngineLog.FormatTrace(entry));
        ScriptBindingCatalog.Include(typeof(Emberkit.Shell.Script.LuaHelper).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = host.Log, PrintToLog = false });
        try
        {
            vm.Start();
            vm.SetArguments(["emberkit", "script"], file, args[1..]);
            vm.RunMain(source, file, args[1..]);
            FlushStdout(vm);
            return 0;
        }
        catch (ScriptException e)
        {
            FlushStdout(vm);
            stderr.WriteLine("emberkit: " + e.Message);
            if (e.LuaTraceback.Length > 0) stderr.WriteLine(e.LuaTraceback);
            return 1;
        }
    }

    private static void FlushStdout(ScriptVM vm)
    {
        try { vm.DoString("io.stdout:flush()", "=flush"); }
        catch (ScriptException) { }
    }
}
