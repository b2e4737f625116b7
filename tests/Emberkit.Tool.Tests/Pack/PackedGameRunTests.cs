/*
 * Runs a small Lua game end to end, once with its scripts bundled and once with them as loose
 * files, and checks in which frame each stage happens. The constructor prepares a headless host
 * and writes the entry script; the test then edits the settings, loads them, packs into the device
 * folder and only after that sends the startup message. What the scripts print reaches the
 * assertions through the host's log, collected in one shared list with the frame number of each
 * entry. Packing has to come before startup, because the running game reads the packed copy.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Settings;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Script;

namespace Emberkit.Tool.Tests.Pack;

/// <summary>The fixture game packed by `emberkit pack` into a device copy, then started headless by the shell.</summary>
public sealed class PackedGameRunTests : IDisposable
{
    private readonly PackFixture _fixture = new();
    private readonly GameHost _host = new();
    /// <summary>
    /// Filled by the log handler and read by the assertions, so each access takes the lock on the
    /// list itself.
    /// </summary>
    private readonly List<(long Frame, string Text)> _lines = [];

    /// <summary>
    /// Each print carries Time.FrameCount, so the text of a line can be checked against the frame
    /// the log recorded for it. The require at the top makes the script depend on a second module,
    /// which is found either in the ui bundle or as lua/ui/hello.lua. The update handler is added
    /// inside Main, so no update line can come before Main has run.
    /// </summary>
    private const string Main = """
        local hello = require "ui.hello"
        print("packed main.lua in frame " .. Time.FrameCount)
        function Main()
          print("packed Main in frame " .. Time.FrameCount .. ": " .. hello.Greet("pack"))
          UpdateEvent:Add(function(dt) print("update " .. Time.FrameCount) end)
        end
        """;

    /// <summary>
    /// xUnit builds a new instance for each theory case, so the bundled and the loose run each get
    /// their own fixture, host and line list.
    /// </summary>
    public PackedGameRunTests()
    {
        _host.Time.FixedFrameStep = 1.0 / 30;
        // Subscribed before any service is set or frame is run, so lines from startup are
        // collected too.
        _host.Log.Written += e => { lock (_lines) _lines.Add((e.Frame, e.Text)); };
        string persist = Path.Combine(_fixture.Root, "persist");
        Directory.CreateDirectory(persist);
        // The platform is pinned to Linux desktop, so the run does not depend on the system the
        // tests are started on.
        _host.SetService(PlatformFacts.Detect(persist, AppContext.BaseDirectory, new PlatformOverrides { Platform = PlatformCode.LinuxDesktop }));
        _host.SetService(new BuiltInResources(AppContext.BaseDirectory));
        _host.SetService(PersistentSettings.Open(persist));
        // Must be written before the test calls Pack, which takes the scripts from the fixture.
        _fixture.Write("lua/main.lua", Main);
    }

    public void Dispose()
    {
        // The host goes first, because its services were opened on the persist folder below the
        // fixture's root.
        _host.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// Gives the frame of the earliest logged line that starts with the text. If there is no such
    /// line, First throws and the test fails there, so a lookup also asserts that the line was
    /// logged.
    /// </summary>
    private long FrameOf(string text)
    {
        lock (_lines) return _lines.First(l => l.Text.StartsWith(text, StringComparison.Ordinal)).Frame;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_packed_scripts_run_main_then_Main_then_the_frame_events(bool bundles)
    {
        string settings = Path.Combine(_fixture.Source, "LuaGameSettingsCo.json");
        // A plain text replacement that relies on the exact spelling and spacing of the setting in
        // the fixture's file. With bundles true it changes nothing; with false, a spelling that no
        // longer matches would leave bundle mode on, and the two file checks below would fail.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"LuaBundleMode\": true", $"\"LuaBundleMode\": {(bundles ? "true" : "false")}"));
        ShellStartup.LoadConfiguration(new ShellOptions { SettingsFile = settings });
        // Packs straight into the folder the shell treats as its persistent data, so no separate
        // install or copy step is needed before the game starts.
        Assert.Equal(0, _fixture.Pack(Util.PersistDataPath).Code);
        // Exactly one of the two forms may exist: the ui bundle in bundle mode, the loose
        // hello.lua otherwise. The names are appended without a separator, so PersistDataPath has
        // to end in one.
        Assert.Equal(bundles, File.Exists(Util.PersistDataPath + "lua/lua_ui.pakra"));
        Assert.Equal(!bundles, File.Exists(Util.PersistDataPath + "lua/ui/hello.lua"));

        // The scene objects, the Lua manager and the message trace are all in place before the
        // startup message is sent.
        new SceneObject(Facade.GameManagerObjectName);
        new SceneObject("Root").AttachComponent<Lua_ChildGameView>();
        var manager = AppFacade.Instance.AddManager<Lua_LuaManager>();
        MessageTrace.Attach(_host);
        // Uses up frame 1 before the startup message, which is why main.lua is expected in frame
        // 2.
        _host.Step();
        AppFacade.Instance.SendMessageCommand(NotiConst.GAME_STARTUP_CHILD_FRAMEWORK);
        // Together with the single step above this makes seven frames: main.lua in 2, Main in 3,
        // StartLuaEnd in 4 and updates in 5, 6 and 7.
        _host.RunFrames(6);

        // Loose scripts must load without opening a bundle, so the count shows which way the
        // loader really went, not just which files were packed.
        Assert.Equal(bundles ? 2 : 0, manager.Loader!.Bundles.Count);
        Assert.Equal(2, FrameOf("packed main.lua in frame 2"));
        Assert.Equal(3, FrameOf("packed Main in frame 3: hello pack"));
        Assert.Equal(4, FrameOf("message StartLuaEnd"));
        // The number in the text comes from Lua and the expected 5 from the log entry, so both
        // views of the frame count have to agree.
        Assert.Equal(5, FrameOf("update 5"));
        // Frames 5, 6 and 7 give one update each; a handler registered twice or a skipped frame
        // would change the count.
        lock (_lines) Assert.Equal(3, _lines.Count(l => l.Text.StartsWith("update ", StringComparison.Ordinal)));
    }
}
