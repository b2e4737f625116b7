using Emberkit.Engine.Input;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Script;

public sealed class ScriptErrorTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ScriptGame _game;

    // Main fails two calls deep, so the traceback has frames in two files.
    private const string FailingMain = """
        local helper = require "helper"
        function Main()
          helper.explode()
        end
        """;

    private const string Helper = """
        local M = {}
        function M.explode()
          error("the castle fell")
        end
        return M
        """;

    /// <summary>
    /// The UI system is installed up front because the error screen shows its text in labels.
    /// </summary>
    public ScriptErrorTests()
    {
        _game = new ScriptGame(_shell);
        _shell.UseSettings("\"AppName\": \"Demo\", \"DebugMode\": false");
        _game.Loose("main.lua", FailingMain).Loose("helper.lua", Helper);
        UISystem.Install(_shell.Host);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The flag is set before the start, so it already holds when the error is raised. `Main` runs
    /// in the second frame after the announcement, well within the five run here.
    /// </summary>
    private void Run(bool development)
    {
        _shell.Facts.IsDevelopmentEnvironment = development;
        _game.Start();
        MessageTrace.Attach(_shell.Host);
        ScriptGame.Announce();
        _shell.Host.RunFrames(5);
    }

    [Fact]
    public void In_development_an_error_in_Main_shows_message_and_traceback_and_C_copies_the_report()
    {
        Run(development: true);
        var screen = ScriptErrorScreen.Find(_shell.Host);
        Assert.NotNull(screen);
        Assert.Equal("helper.lua:3: the castle fell", screen.MessageLabel!.Text);
        Assert.Contains("helper.lua:3: in ", screen.TracebackLabel!.Text);
        Assert.Contains("main.lua:3: in function 'Main'", screen.TracebackLabel.Text);
        Assert.Equal(ScriptErrorScreen.CopyHint, screen.HintLabel!.Text);

        // The key state is only noticed when a frame runs, hence the single step before the
        // clipboard is read.
        _shell.Host.Input.SetKey(Key.C, down: true);
        _shell.Host.Step();
        Assert.Equal(screen.Report, _shell.Host.GetService<IClipboard>()!.GetText());
        // The report is the message, an empty line and then the traceback.
        Assert.StartsWith("helper.lua:3: the castle fell\n\nstack traceback:", screen.Report);
        Assert.Equal(ScriptErrorScreen.CopiedHint, screen.HintLabel.Text);

        // The log has it too, traceback included; the start stops there.
        Assert.Single(_game.Lines, l => l.Text.Contains("the castle fell") && l.Text.Contains("main.lua:3: in function 'Main'"));
        Assert.Equal(0, _game.Count("message StartLuaEnd"));
    }

    /// <summary>
    /// The frame count still rises afterwards, which shows that the script error did not stop the
    /// host.
    /// </summary>
    [Fact]
    public void In_release_the_error_is_logged_with_its_traceback_and_the_game_goes_on()
    {
        Run(development: false);
        Assert.Null(ScriptErrorScreen.Find(_shell.Host));
        Assert.Single(_game.Lines, l => l.Text.Contains("helper.lua:3: the castle fell") && l.Text.Contains("main.lua:3: in function 'Main'"));
        long frames = _shell.Host.Time.FrameCount;
        _shell.Host.RunFrames(3);
        Assert.Equal(frames + 3, _shell.Host.Time.FrameCount);
    }

    [Fact]
    public void Later_errors_are_counted_under_the_first_one()
    {
        Run(development: true);
        var manager = AppFacade.Instance.GetManager<Lua_LuaManager>()!;
        manager.Lua!.DoString("UpdateEvent:Add(function() error('every frame') end)");
        manager.Lua.Start();
        manager.AttachComponent<Emberkit.Scripting.Engine.ScriptFrameDriver>().VM = manager.Lua;
        _shell.Host.RunFrames(3);
        var screen = ScriptErrorScreen.Find(_shell.Host)!;
        Assert.Equal("helper.lua:3: the castle fell", screen.MessageLabel!.Text);
        Assert.InRange(screen.MoreErrors, 2, 3);
        Assert.Single(_shell.Host.Scenes.FindComponents<ScriptErrorScreen>(includeInactive: true));
    }
}
