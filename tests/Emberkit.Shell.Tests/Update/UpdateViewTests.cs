/*
 * Checks how Lua_AppView turns update messages into what its loading panel shows: status line,
 * bars, hints, restart dialog and the final close. A test attaches a view to a new canvas, sends
 * messages through the application facade, steps the shell's host where timing matters, then reads
 * the view's fields or the log. Each step is 1/30 s of game time, so frame counts stand for exact
 * durations. Attach has to come before the messages, because the view must exist to listen.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Update;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Update;

public sealed class UpdateViewTests : IDisposable
{
    private readonly ShellFixture _shell;
    private readonly ScratchPackage? _package;
    private Lua_AppView _view = null!;
    private SceneObject _canvas = null!;

    public UpdateViewTests() : this(withPanel: true) { }

    /// <summary>
    /// The test without a panel calls this directly with false: its package ships only two JSON
    /// files, so the view finds no panel to load. Being private, it leaves xUnit the public
    /// constructor.
    /// </summary>
    private UpdateViewTests(bool withPanel)
    {
        _package = withPanel ? null : new ScratchPackage().WithShipped("LuaGameSettingsCo.json").WithShipped("BuildData.json");
        _shell = new ShellFixture(_package?.Path);
        // The view has its panel as soon as it is attached, with no frame run, so the resolver
        // must be in place before Attach.
        _shell.Host.SetService<ITemplateResourceResolver>(new BuiltInResourceResolver(_shell.Resources));
    }

    public void Dispose()
    {
        _shell.Dispose();
        _package?.Dispose();
    }

    /// <summary>
    /// Puts the view on a node below a new canvas. The hints are one string that the view splits
    /// itself, and they go into the language table first because fakeStrs is read right after
    /// attaching.
    /// </summary>
    private Lua_AppView Attach(string? hints = null)
    {
        if (hints is not null) LocalizationManager.LocalLanguageDic["FakeDownloadDesc"] = hints;
        _canvas = UIFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(1920, 1080)).SceneObject;
        var node = UIFactory.CreateObject(StartUpCommand.DefaultNodeName, _canvas);
        _view = node.AttachComponent<Lua_AppView>();
        // A fixed seed makes whatever the view draws from it repeat on each run.
        _view.random = new Random(7);
        return _view;
    }

    private static void Send(string name, object? body = null) => AppFacade.Instance.SendMessageCommand(name, body);

    private void Frames(int n) { for (int i = 0; i < n; i++) _shell.Host.Step(); }

    /// <summary>
    /// The count covers the whole run and only grows, so the end of a stall shows as a count that
    /// stays the same.
    /// </summary>
    private int Errors() => _shell.LogLines("1秒未下载").Count();

    [Fact]
    public void The_panel_fills_the_canvas_and_shows_its_first_texts()
    {
        var view = Attach();
        Assert.Same(_canvas.Transform, view.loadingT!.Parent);
        var rt = (RectangleTransform)view.loadingT;
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        Assert.Equal(System.Numerics.Vector2.Zero, rt.SizeOffset);
        Assert.Equal("Check for Updates", view.m_dataDescT!.Text);
        Assert.Equal(("Cancel", "Confirm", "Network is unstable. Restart the game?"), (view.cancelTx!.Text, view.sureTx!.Text, view.tipContentTx!.Text));
        Assert.Equal([Lua_AppView.DefaultHint], view.fakeStrs);
    }

    /// <summary>
    /// The 42 case shows that a body need not be a string: its ToString text is shown. The names
    /// are literals, so the test pins them too.
    /// </summary>
    [Theory]
    [InlineData("UpdateMessage", "Checking resources")]
    [InlineData("UpdateExtract", "Unpacking")]
    [InlineData("UpdateDownload", 42)]
    public void Status_messages_become_the_status_line(string name, object body)
    {
        var view = Attach();
        Send(name, body);
        Assert.Equal(body.ToString(), view.message);
        Assert.Equal(body.ToString(), view.m_dataDescT!.Text);
    }

    [Fact]
    public void Progress_moves_the_main_bar_and_the_bundle_source_check_hides_or_shows_it_with_the_status_line()
    {
        var view = Attach();
        Send(NotiConst.UPDATE_PROGRESS, 0.25f);
        Assert.Equal(0.25f, view.barSlider!.Value);
        // The message carries no body; the view takes its answer from this static flag, which must
        // be set before sending. True hides both the bar and the status line, false shows both.
        ResourceManager.IsLoadSAssets = true;
        Send(NotiConst.UPDATE_ISLOADSASSET);
        Assert.False(view.barSlider.SceneObject.IsSelfActive || view.m_dataDescT!.SceneObject.IsSelfActive);
        ResourceManager.IsLoadSAssets = false;
        Send(NotiConst.UPDATE_ISLOADSASSET);
        Assert.True(view.barSlider.SceneObject.IsSelfActive && view.m_dataDescT!.SceneObject.IsSelfActive);
    }

    [Theory]
    [InlineData(0.51f, false)]   // a change of exactly 0.01 is too small
    [InlineData(0.505f, false)]
    [InlineData(0.49f, false)]
    [InlineData(0.52f, true)]
    [InlineData(0.30f, true)]    // backwards counts too
    public void The_download_bar_moves_only_for_changes_above_a_hundredth(float next, bool moves)
    {
        var view = Attach();
        Frames(100); // past the first hint interval
        Send(NotiConst.UPDATE_MINIPROGRESS, 0.5f);
        Assert.True(view.fakeFill!.SceneObject.IsSelfActive);
        Assert.Equal($"{Lua_AppView.DefaultHint} (50.00%)", view.downDesc!.Text);
        // Against 0.5, the case 0.52 differs by 0.02 and is taken, while 0.505 differs by 0.005
        // and is not. A refused value does not become lastProgress either.
        Send(NotiConst.UPDATE_MINIPROGRESS, next);
        Assert.Equal(moves ? next : 0.5f, view.fakeFill.FillAmount);
        Assert.Equal(moves ? next : 0.5f, view.lastProgress);
    }

    [Fact]
    public void Hints_split_at_both_semicolons_and_change_at_most_every_three_seconds()
    {
        var view = Attach("Sharpen the swords;Feed the horses\uFF1BPolish the shields");
        Assert.Equal(["Sharpen the swords", "Feed the horses", "Polish the shields"], view.fakeStrs);
        Frames(100);
        var seen = new List<string>();
        // Forty rounds of 3 frames make 4 s. Alternating 0.2 and 0.4 keeps each change above a
        // hundredth, so no message is dropped as too small.
        for (int i = 0; i < 40; i++)
        {
            Send(NotiConst.UPDATE_MINIPROGRESS, i % 2 == 0 ? 0.2f : 0.4f);
            seen.Add(view.lastFakeStr);
            Frames(3); // 0.1 s
        }
        Assert.All(seen, h => Assert.Contains(h, view.fakeStrs));
        // Neighbouring samples are compared. The first sample is taken after the first message, so
        // with a 3 s interval only one later change fits into the 4 s.
        int changes = seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second);
        Assert.True(changes <= 1, $"the hint changed {changes} times in 4 s");
    }

    [Fact]
    public void A_stalled_download_bar_moves_by_itself_and_logs_every_frame_until_progress_returns()
    {
        var view = Attach();
        Frames(100);
        Send(NotiConst.UPDATE_MINIPROGRESS, 0.5f);
        Frames(29); // under 1 s: not yet stalled
        Assert.Equal(0, Errors());
        Assert.Equal(0.5f, view.fakeFill!.FillAmount);

        // From then on every frame adds one to three frames' worth, or wraps to 0 past the end.
        Frames(1);
        Assert.Equal(1, Errors());
        var fills = new List<float> { view.fakeFill.FillAmount };
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            fills.Add(view.fakeFill.FillAmount);
        }
        // One line comes from the frame that completed the first second, and one from each of the
        // 60 after it.
        Assert.Equal(61, Errors());
        foreach (var (a, b) in fills.Zip(fills.Skip(1)))
            Assert.True(b == 0f || Array.Exists([1, 2, 3], k => Math.Abs(b - a - k / 30f) < 1e-4f), $"{a} -> {b}");
        // A wrap is certain: even at the smallest step, 1/30 a frame, 60 frames would add 2.0 to a
        // bar that started near 0.5.
        Assert.Contains(0f, fills);
        Assert.EndsWith("%)", view.downDesc!.Text);

        Send(NotiConst.UPDATE_MINIPROGRESS, 0.9f);
        int before = Errors();
        // Twenty frames are under 1 s, so the bar must stay at 0.9 if the new progress restarted
        // the stall clock.
        Frames(20);
        Assert.Equal(before, Errors());
        Assert.Equal(0.9f, view.fakeFill.FillAmount);
    }

    [Fact]
    public void The_restart_dialog_opens_once_and_cancel_hides_it_and_restarts_the_tip_interval()
    {
        var view = Attach();
        var tips = view.tipTf!.SceneObject;
        Assert.False(tips.IsSelfActive);
        Send(NotiConst.UPDATE_TIP);
        Assert.True(tips.IsSelfActive);
        Send(NotiConst.UPDATE_TIP);
        Assert.True(tips.IsSelfActive);
        // Two seconds pass so that the time stored by the cancel click differs from that of a
        // clock still at its start.
        Frames(60);
        view.cancelBtn!.OnClick.Invoke();
        Assert.False(tips.IsSelfActive);
        Assert.Equal((float)_shell.Host.Time.Time, Lua_GameManager.downNormalTime);
    }

    [Fact]
    public void Update_end_cycles_the_main_bar_and_starts_the_scripts_half_a_second_later_then_start_lua_end_closes()
    {
        // Managers are added to this scene object, so it has to exist first. The timer manager is
        // registered so that its absence later shows it was removed.
        new SceneObject(Facade.GameManagerObjectName);
        AppFacade.Instance.AddManager<Lua_GameManager>();
        AppFacade.Instance.AddManager<Lua_TimerManager>();
        var view = Attach();
        Send(NotiConst.UPDATE_MINIPROGRESS, 0.5f);
        Send(NotiConst.UPDATE_END);
        var values = new List<float>();
        for (int i = 0; i < 61; i++)
        {
            Frames(1);
            values.Add(view.barSlider!.Value);
            // 0.5 s at 30 frames per second: the script start comes in the 15th frame.
            Assert.Equal(i >= 14, _shell.LogLines("GAME_STARTUP_CHILD_FRAMEWORK:").Any());
        }
        Assert.False(view.fakeFill!.SceneObject.IsSelfActive);
        // The bar gains 1/30 a frame and reaches 1 in the 30th. The 31st starts again at 1/30, so
        // the next 30 values repeat the first.
        Assert.Equal(Enumerable.Range(1, 30).Select(c => c / 30f), values.Take(30));
        Assert.Equal(values.Take(30), values.Skip(30).Take(30));
        // The time is written like the other start-up lines' ("解包完成:", "StartMain Start:").
        Assert.Matches(@"GAME_STARTUP_CHILD_FRAMEWORK:\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", Assert.Single(_shell.LogLines("GAME_STARTUP_CHILD_FRAMEWORK:")));
        Assert.Null(AppFacade.Instance.GetManager<Lua_TimerManager>());

        var panel = view.loadingT!.SceneObject;
        Send(NotiConst.STARTLUA_END);
        Frames(1);
        Assert.Single(_shell.LogLines("CloseLoadUI"));
        Assert.True(view.IsDestroyed && panel.IsDestroyed);
        Send(NotiConst.UPDATE_MESSAGE, "after the close"); // no longer listening
        Assert.NotEqual("after the close", view.message);
    }

    [Fact]
    public void Without_the_panel_the_view_ignores_everything_and_stays()
    {
        // This is a second shell beside the one xUnit's instance owns. Its frames and log are
        // reached through t, while Send goes through the shared facade.
        using var t = new UpdateViewTests(withPanel: false);
        var view = t.Attach();
        Assert.Null(view.loadingT);
        foreach (var (name, body) in new (string, object?)[]
                 {
                     (NotiConst.UPDATE_MESSAGE, "text"), (NotiConst.UPDATE_PROGRESS, 0.5f), (NotiConst.UPDATE_MINIPROGRESS, 0.5f),
                     (NotiConst.UPDATE_TIP, null), (NotiConst.UPDATE_ISLOADSASSET, null), (NotiConst.STARTLUA_END, null),
                 })
            Send(name, body);
        t.Frames(5);
        // The text is still stored although there is no line to show it. What STARTLUA_END does
        // with a panel, logging and destroying the view, must not happen here.
        Assert.Equal("text", view.message);
        Assert.False(view.IsDestroyed);
        Assert.Empty(t._shell.LogLines("CloseLoadUI"));
    }
}
