/*
 * Checks that static members such as AppConst, AppFacade.Instance and MV_Game.Instance resolve to
 * the current host of the calling thread instead of holding one state for the process. One test
 * alternates two hosts on a single thread, where creating or stepping a host makes it current. The
 * other runs two whole start-ups at the same time on separate threads and compares what each
 * thread read from its statics.
 */
using Emberkit.Engine.Platform;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class HostStateTests
{
    [Fact]
    public void The_static_views_follow_the_host_that_last_ran_on_this_thread()
    {
        using var a = new ShellFixture();
        a.UseSettings("\"AppName\": \"Alpha\"");
        AppConst.UserId = "alpha-user";
        var facadeA = AppFacade.Instance;
        facadeA.RegisterCommand("only-alpha", typeof(ControllerCommand));

        using var b = new ShellFixture();
        b.UseSettings("\"AppName\": \"Beta\"");
        // UserId is empty because "alpha-user" was stored with host A; the prefix is the name plus
        // an underscore.
        Assert.Equal(("Beta", "Beta_", ""), (AppConst.AppName, AppConst.AppPrefix, AppConst.UserId));
        Assert.NotSame(facadeA, AppFacade.Instance);
        Assert.False(AppFacade.Instance.HasCommand("only-alpha"));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));

        // Stepping A is enough to make it current again, and its facade is the same object as
        // before, not a rebuilt one.
        a.Host.Step();
        Assert.Equal(("Alpha", "Alpha_", "alpha-user"), (AppConst.AppName, AppConst.AppPrefix, AppConst.UserId));
        Assert.Same(facadeA, AppFacade.Instance);
        Assert.Same(FacadeState.Of(a.Host).Router, Controller.Instance);
    }

    private sealed record RunResult(string? AppName, bool RootIsOwn, int Managers, string Title);

    // Runs on a thread of its own: the host it creates is that thread's current host.
    private static RunResult StartUp(string appName, SystemLanguage language)
    {
        using var shell = new ShellFixture(language: language);
        shell.UseSettings($"\"AppName\": \"{appName}\", \"ResVersion\": \"R1\", \"UpdateMode\": false, \"LogMode\": true");
        ShellStartup.BuildStartScene(shell.Host, new ShellOptions());
        // The managers are registered only after the logo and a delayed start, so the run has to
        // last past that point before they are counted.
        shell.Host.RunSeconds(3.6);
        return new RunResult(AppConst.AppName, ReferenceEquals(MV_Game.Instance?.Host, shell.Host),
            AppFacade.Instance.RegisteredManagerTypes.Count, LocalizationManager.GetLanKeyWord("", "UpdateCheckVersion1"));
    }

    [Fact]
    public async Task Two_start_ups_at_once_each_keep_their_own_settings_texts_root_and_managers()
    {
        // LongRunning gives each start-up a thread of its own, so neither can find the other's
        // host as current.
        var english = Task.Factory.StartNew(() => StartUp("Alpha", SystemLanguage.English), TaskCreationOptions.LongRunning);
        var chinese = Task.Factory.StartNew(() => StartUp("Beta", SystemLanguage.ChineseSimplified), TaskCreationOptions.LongRunning);
        // WhenAll keeps argument order, so results[0] is the English run; the time limit turns a
        // deadlock into a failure.
        var results = await Task.WhenAll(english, chinese).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(new RunResult("Alpha", true, StartUpCommand.DefaultManagerOrder.Count, "Check for Updates"), results[0]);
        Assert.Equal(new RunResult("Beta", true, StartUpCommand.DefaultManagerOrder.Count, "检查更新"), results[1]);
    }
}
