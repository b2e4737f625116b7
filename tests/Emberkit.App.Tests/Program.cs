using Emberkit.Shell.Framework;
using Emberkit.Shell.Script;
using Emberkit.App.Tests.Match3;
using Emberkit.App.Tests.Threads;
using Emberkit.App.Tests.Window;

namespace Emberkit.App.Tests;

/// <summary>
/// The test assembly doubles as a small console program for runs the app cannot do alone yet
/// (`dotnet exec Emberkit.App.Tests.dll MODE APP-OPTIONS...`). The test runner never calls this entry point.
/// </summary>
public static class Program
{
    /// <summary>Runs the app and, as soon as the Lua runtime manager is there, sends what the game manager will send once the resources are ready.</summary>
    public const string StartScriptsMode = "start-scripts";

    /// <summary>
    /// Runs the app and, once the managers are there, feeds the loading screen the messages of a download in
    /// progress: the status line, the main bar at <see cref="LoadingMainBar"/> and a download bar that moves
    /// between <see cref="LoadingMiniBar"/> and 0.02 less every frame (a live transfer, never a stalled one).
    /// </summary>
    public const string LoadingScreenMode = "loading-screen";

    /// <summary>
    /// Runs the app with its real update chain and ends the run (with its screenshot) a few frames after the
    /// chain reports at least <see cref="UpdateShotMainBar"/> of the files done while a transfer is between 30 %
    /// and 85 % of the way: the moment is picked by the chain's progress, not by the clock, which a busy
    /// machine would move.
    /// </summary>
    public const string UpdateShotMode = "update-shot";

    public const float UpdateShotMainBar = 0.5f;

    public const string LoadingStatus = "Downloading 4 of 10 files";
    public const float LoadingMainBar = 0.4f;
    public const float LoadingMiniBar = 0.6f;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == UIShapesScene.Mode) return UIShapesScene.Run(args[1..]);
        if (args.Length == 2 && args[0] == UIShapesScene.ClicksMode) return UIShapesScene.RunClicks(args[1..]);
        if (args.Length == 1 && args[0] == UIRelaysScene.Mode) return UIRelaysScene.Run();
        if (args.Length == 1 && args[0] == RouterThreads.Mode) return RouterThreads.Run();
        if (args.Length >= 1 && args[0] is Match3Bot.Mode or Match3Tour.Mode)
        {
            var botOptions = AppOptions.Parse(args[1..]);
            if (botOptions.Error is not null)
            {
                Console.Error.WriteLine($"error: {botOptions.Error}");
                return 2;
            }
            return args[0] == Match3Bot.Mode ? Match3Bot.Run(botOptions) : Match3Tour.Run(botOptions);
        }
        if (args.Length == 0 || args[0] is not (StartScriptsMode or LoadingScreenMode or UpdateShotMode))
        {
            Console.Error.WriteLine($"usage: Emberkit.App.Tests {StartScriptsMode}|{LoadingScreenMode}|{UpdateShotMode} APP-OPTIONS...");
            return 2;
        }
        var options = AppOptions.Parse(args[1..]);
        if (options.Error is not null)
        {
            Console.Error.WriteLine($"error: {options.Error}");
            return 2;
        }
        if (args[0] == LoadingScreenMode)
        {
            return AppRunner.Run(options, Console.Out, Console.Error, host =>
            {
                int frames = 0;
                host.AddFrameHook("feed the loading screen", () =>
                {
                    if (AppFacade.Instance.GetManager<Emberkit.Shell.Update.Lua_GameManager>() is null) return;
                    var facade = AppFacade.Instance;
                    facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, LoadingStatus);
                    facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, LoadingMainBar);
                    facade.SendMessageCommand(NotiConst.UPDATE_MINIPROGRESS, frames++ % 2 == 0 ? LoadingMiniBar : LoadingMiniBar - 0.02f);
                });
            });
        }
        if (args[0] == UpdateShotMode)
        {
            return AppRunner.Run(options, Console.Out, Console.Error, host =>
            {
                float main = 0, mini = 0;
                int settle = -1;
                var context = FacadeState.Of(host);
                var earlier = context.MessageSent;
                context.MessageSent = m =>
                {
                    earlier?.Invoke(m);
                    if (m.Name == NotiConst.UPDATE_PROGRESS && m.Body is float p) main = p;
                    else if (m.Name == NotiConst.UPDATE_MINIPROGRESS && m.Body is float q) mini = q;
                };
                // A few frames more, so the view has drawn the values it was sent.
                host.AddFrameHook("end the run half-way through the update", () =>
                {
                    if (settle < 0 && main >= UpdateShotMainBar && mini is >= 0.3f and <= 0.85f) settle = 3;
                    else if (settle > 0 && --settle == 0) host.Quit();
                });
            });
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
