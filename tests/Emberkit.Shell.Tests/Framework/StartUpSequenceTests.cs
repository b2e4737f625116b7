/*
 * Steps a host through the start-up sequence and checks it at chosen moments of host time: the
 * scene is built, the logo animates and hides after about 2.5 seconds, and a delayed start then
 * brings up the facade and its managers. Since much of this leaves no direct result, tests count
 * log lines; "Lua_FrameworkStartup Awake End:" marks one finished delayed start. Other tests
 * trigger a further start through an agreement callback or by resuming the host, or suppress it
 * with IsStartup.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Diagnostics;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class StartUpSequenceTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Without settings the fixture's own record stays in use. Given members are added to
    /// ResVersion and a switched-off UpdateMode, because an update mode that is on would also
    /// demand an UpdateWebUrl.
    /// </summary>
    private SceneObject Build(string? settings = null)
    {
        // Start-up checks the record, so the given members come on top of the few every build needs.
        if (settings is not null) _shell.UseSettings("\"ResVersion\": \"R1\", \"UpdateMode\": false, " + settings);
        return ShellStartup.BuildStartScene(_shell.Host, new ShellOptions());
    }

    /// <summary>
    /// The search includes inactive objects because the logo group deactivates itself at the end,
    /// and a plain search could then miss it.
    /// </summary>
    private CanvasGroup LogoGroup => _shell.Host.Scenes.Find(ShellStartup.LogoGroupName, includeInactive: true)!.FirstComponent<CanvasGroup>()!;

    /// <summary>
    /// Steps until host time reaches the given absolute time, and does nothing if that has passed.
    /// The small tolerance keeps rounding in the summed frame times from costing one extra step.
    /// </summary>
    private void RunUntil(double time)
    {
        while (_shell.Host.Time.Time < time - 1e-9) _shell.Host.Step();
    }

    /// <summary>
    /// 2400 by 1080 is a ratio of about 2.22 and matches the height. 1920 by 1080 and 3840 by 2160
    /// are both about 1.78 and match the width, so the ratio decides and not the resolution.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(3840, 2160, 0f)]
    public void The_canvas_matches_the_height_only_on_relatively_wider_screens(int width, int height, float match)
    {
        // The size is set before Build because the blend is read straight afterwards, without a
        // step.
        _shell.Host.Screen.Width = width;
        _shell.Host.Screen.Height = height;
        var root = Build();
        Assert.Equal(match, root.Find(MV_Game.CanvasChildName)!.FirstComponent<CanvasScaler>()!.WidthHeightBlend);
        Assert.Same(root.Find(MV_Game.CanvasChildName)!.Transform, MV_Game.Instance!.UICanvasRT);
    }

    [Fact]
    public void The_root_fills_the_texts_keeps_the_screen_awake_and_names_the_objects_the_start_needs()
    {
        Build();
        Assert.Equal("Check for Updates", Emberkit.Shell.Common.LocalizationManager.GetLanKeyWord("", "UpdateCheckVersion1"));
        Assert.Equal(-1, _shell.Host.Screen.SleepDelay);
        foreach (var name in new[] { Facade.GameManagerObjectName, StartUpCommand.DefaultNodeName, MV_Game.LogViewerObjectName, "Main Camera" })
            Assert.NotNull(_shell.Host.Scenes.Find(name, includeInactive: true));
        Assert.NotNull(LogViewer.Find(_shell.Host));
        Assert.NotNull(Camera.FindMain(_shell.Host));
    }

    [Theory]
    [InlineData(3, 1.0f)]
    [InlineData(6, 1.0f)]
    [InlineData(1, 1.6f)]
    [InlineData(4, 1.6f)]
    public void The_logo_is_shown_larger_outside_the_home_configurations(int platform, float scale)
    {
        Build($"\"AppName\": \"D\", \"LogMode\": true, \"configPlatform\": {platform}");
        var logo = LogoGroup.SceneObject.FirstComponentBelow<Image>(includeInactive: true)!;
        Assert.Equal(scale, logo.Transform.LocalScale.X);
        // The rectangle keeps the texture's own size, so the enlargement to 1.6 comes from the
        // scale alone.
        Assert.Equal(new System.Numerics.Vector2(logo.Sprite!.Texture.Width, logo.Sprite.Texture.Height), ((RectangleTransform)logo.Transform).SizeOffset);
    }

    [Fact]
    public void The_logo_grows_with_overshoot_fades_in_then_out_and_hides_at_two_and_a_half_seconds()
    {
        Build();
        var group = LogoGroup;
        // These are the starting values, read before any step has moved the animation.
        Assert.Equal((0.1f, 0.2f), (group.Alpha, group.Transform.LocalScale.X));
        RunUntil(0.3);
        Assert.InRange(group.Transform.LocalScale.X, 0.8f, 0.99f);
        Assert.InRange(group.Alpha, 0.35f, 0.5f);
        RunUntil(0.8);
        Assert.True(group.Transform.LocalScale.X > 1.0f, "back-out overshoots before settling");
        RunUntil(1.5);
        Assert.Equal(1.0f, group.Transform.LocalScale.X, 3);
        Assert.InRange(group.Alpha, 0.95f, 1.0f);
        RunUntil(2.0);
        Assert.InRange(group.Alpha, 0.3f, 0.5f);
        // 2.45 and 2.6 lie on either side of the 2.5 second mark, leaving room for the frame on
        // which the group is hidden.
        RunUntil(2.45);
        Assert.True(group.SceneObject.IsSelfActive);
        RunUntil(2.6);
        Assert.False(group.SceneObject.IsSelfActive);
    }

    [Fact]
    public void An_agreement_before_the_logo_start_gives_two_delayed_starts_and_one_start_up()
    {
        var root = Build();
        // Attached before anything is sent, because the "message StartUp" lines counted below come
        // from this trace.
        MessageTrace.Attach(_shell.Host);
        // Arrives before the first step, so the start it triggers comes on top of the one that
        // follows the logo.
        root.FirstComponent<Lua_FrameworkStartup>()!.ReceiveNotify("{\"callbackType\":\"Agreement\",\"code\":\"1\",\"data\":\"\"}");
        RunUntil(3.2);
        Assert.Equal(2, _shell.LogLines("Lua_FrameworkStartup Awake End:").Count());
        Assert.Equal(2, _shell.LogLines("message StartUp null").Count());
        // StartUp is sent twice, yet the network manager is added only once: a repeated start-up
        // does not register it again.
        Assert.Single(_shell.LogLines("AddManager Lua_NetworkManager"));
    }

    /// <summary>
    /// The code may be a number or a numeric string and its value does not matter: 7 starts as
    /// well. A missing or non-numeric code, broken JSON and an array are malformed, while another
    /// callbackType is well formed but ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"callbackType\":\"Other\",\"code\":1,\"data\":\"\"}", false)]
    [InlineData("{\"callbackType\":\"Agreement\",\"code\":7,\"data\":null}", true)]
    [InlineData("{\"callbackType\":\"Agreement\",\"code\":\"x\",\"data\":\"\"}", false)]
    [InlineData("{\"callbackType\":\"Agreement\",\"data\":\"\"}", false)]
    [InlineData("not json", false)]
    [InlineData("[1]", false)]
    public void Only_a_well_formed_agreement_callback_starts_the_delayed_start(string json, bool starts)
    {
        var root = Build();
        // Keeps the facade from starting; the End line is still written, and that is what is
        // counted.
        root.FirstComponent<Lua_FrameworkStartup>()!.IsStartup = false;
        // Lets the logo's own start finish first, so one End line is the baseline and a second can
        // come only from the callback.
        RunUntil(3.2);
        root.FirstComponent<Lua_FrameworkStartup>()!.ReceiveNotify(json);
        RunUntil(6.4);
        Assert.Equal(starts ? 2 : 1, _shell.LogLines("Lua_FrameworkStartup Awake End:").Count());
        // The "Other" record is the one refused row that must not be logged as malformed.
        bool malformed = !starts && !json.Contains("Other", StringComparison.Ordinal);
        Assert.Equal(malformed ? 1 : 0, _shell.LogLines("ReceiveNotify: not a callback record").Count());
    }

    [Fact]
    public void Without_IsStartup_the_camera_changes_and_both_lines_are_written_but_nothing_starts()
    {
        var root = Build();
        root.FirstComponent<Lua_FrameworkStartup>()!.IsStartup = false;
        RunUntil(3.5);
        Assert.Equal(CameraClearMode.DepthOnly, Camera.FindMain(_shell.Host)!.ClearMode);
        Assert.Single(_shell.LogLines("Lua_FrameworkStartup Awake:"));
        Assert.Single(_shell.LogLines("Lua_FrameworkStartup Awake End:"));
        Assert.Empty(_shell.LogLines("AddManager"));
        // The facade and its start-up command are in place; only the sending was held back.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void A_start_up_behaviour_without_a_logo_group_still_starts_the_facade()
    {
        _shell.UseSettings("\"AppName\": \"D\", \"LogMode\": true");
        // The scene is put together by hand instead of by ShellStartup, with the two named objects
        // the start needs but no logo to wait for.
        new SceneObject(Facade.GameManagerObjectName);
        new SceneObject(StartUpCommand.DefaultNodeName);
        new SceneObject("root").AttachComponent<Lua_FrameworkStartup>();
        RunUntil(3.2);
        Assert.Single(_shell.LogLines("no logo group"));
        Assert.Single(_shell.LogLines("AddManager Lua_NetworkManager"));
    }

    /// <summary>
    /// Returns a fixed path and counts fetches; a null path plays the file that has not arrived
    /// yet.
    /// </summary>
    private sealed class Downloader(string? path) : IExpansionFileDownloader
    {
        public int Fetches;
        public void FetchExpansionFile() => Fetches++;
        public string? GetMainExpansionFilePath() => path;
    }

    /// <summary>
    /// Nothing happens unless a fetch is pending and the splash is done. Then a known path leads to
    /// a start and a null path to one more fetch.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, 0, false)]
    [InlineData(true, true, "/obb/main.obb", 0, true)]
    [InlineData(true, true, null, 1, false)]
    [InlineData(true, false, "/obb/main.obb", 0, false)]
    public void Resume_fetches_again_or_starts_only_while_a_fetch_is_pending(bool fetching, bool splashOk, string? path, int fetches, bool starts)
    {
        var root = Build();
        // The ordinary start is over by now, so a second End line must come from the resume.
        RunUntil(3.5);
        var downloader = new Downloader(path);
        MV_Game.IsFetching = fetching;
        MV_Game.IsSplashOK = splashOk;
        MV_Game.ObbDownloader = downloader;
        _shell.Host.SetPaused(true);
        _shell.Host.SetPaused(false);
        RunUntil(7.0);
        // Pausing and resuming write one line each. Both still show True in the starting case, so
        // the flag is cleared only after the resume line is written.
        Assert.Equal(2, _shell.LogLines("OnPauseChanged fetching:" + (fetching ? "True" : "False")).Count());
        Assert.Equal(fetches, downloader.Fetches);
        Assert.Equal(starts ? 2 : 1, _shell.LogLines("Lua_FrameworkStartup Awake End:").Count());
        if (starts) Assert.False(MV_Game.IsFetching);
        Assert.NotNull(root);
    }

    [Fact]
    public void Without_log_mode_the_viewer_is_removed_and_the_log_switched_off()
    {
        Build("\"AppName\": \"D\", \"LogMode\": false");
        _shell.Host.Step();
        Assert.Null(_shell.Host.Scenes.Find(MV_Game.LogViewerObjectName, includeInactive: true));
        Assert.False(_shell.Host.Log.Enabled);
    }
}
