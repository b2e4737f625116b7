using Emberkit.Shell.Framework;
using Emberkit.Shell.Script;

namespace Emberkit.App.Tests;

/// <summary>
/// The test assembly doubles as a small console program for runs the app cannot do alone yet
/// (`dotnet exec Emberkit.App.Tests.dll MODE APP-OPTIONS...`). The test runner never calls this entry point.
/// </summary>
public static class Program
{
    /// <summary>Runs the app and, as soon as the Lua runtime manager is there, sends what the game manager will send once the resources are ready.</summary>
    public const string StartScriptsMode = "start-scripts";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != StartScriptsMode)
        {
            Console.Error.WriteLine($"usage: Emberkit.App.Tests {StartScriptsMode} APP-OPTIONS...");
            return 2;
        }
        var options = AppOptions.Parse(args[1..]);
        if (options.Error is not null)
        {
            Console.Error.WriteLine($"error: {options.Error}");
            return 2;
        }
        return AppRunner.Run(options, Console.Out, Console.Error, host =>
        {
            bool announced = false;
            host.AddFrameHook("start the scripts", () =>
            {
                if (announced || AppFacade.Instance.GetManager<Lua_LuaManager>() is null) return;
                announced = true;
                AppFacade.Instance.SendMessageCommand(NotiConst.GAME_STARTUP_CHILD_FRAMEWORK);
            });
        });
    }
}
