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
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine("usage: emberkit script FILE.lua [ARGS...]");
            return 2;
        }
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
        ScriptBindingCatalog.Include("Emberkit.Shell");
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
