using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Script;

/// <summary>The binding's Waits library over the runtime manager's real wait functions, in a started game.</summary>
public sealed class WaitsRunTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ScriptGame _game;

    private const string Game = """
        Steps = {}
        local function note(name) Steps[#Steps + 1] = { name = name, frame = Time.FrameCount, time = Time.CurrentTime } end
        function Main()
          Waits.Start(function()
            note("start")
            Waits.Seconds(0.25); note("seconds")
            Waits.Frames(2); note("frames")
            Waits.FixedStep(); note("fixed")
            Waits.EndOfFrame(); note("end")
            Waits.Until(function() return Open end); note("until")
            error("the routine gave up")
          end)
        end
        """;

    /// <summary>
    /// Settings, script and UI system are all in place before the test calls Start; the UI system
    /// is what the error screen is shown in.
    /// </summary>
    public WaitsRunTests()
    {
        _game = new ScriptGame(_shell);
        _shell.UseSettings("\"AppName\": \"Demo\", \"DebugMode\": false");
        _game.Loose("main.lua", Game);
        UISystem.Install(_shell.Host);
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_routine_pauses_on_each_wait_and_its_error_reaches_the_error_screen_with_its_own_traceback()
    {
        _shell.Facts.IsDevelopmentEnvironment = true;
        var manager = _game.Start();
        ScriptGame.Announce();
        // Twenty frames carry the routine past the timed waits to Until, where it stays because
        // Open is still nil.
        _shell.Host.RunFrames(20);
        manager.Lua!.SetGlobal("Open", true);
        _shell.Host.RunFrames(2);

        var steps = manager.Lua.GetTable("Steps")!;
        // Lua arrays start at 1, hence the range. Step names must be unique, or ToDictionary
        // throws.
        var at = Enumerable.Range(1, steps.Length).Select(i => (Emberkit.Scripting.ScriptTable)steps[i]!)
            .ToDictionary(t => (string)t["name"]!, t => (Frame: (long)t["frame"]!, Time: (double)t["time"]!));
        Assert.Equal(["start", "seconds", "frames", "fixed", "end", "until"], at.Keys);
        // A wait ends on a frame boundary, so it may overshoot by up to one frame step; 1e-6
        // absorbs floating-point error.
        Assert.InRange(at["seconds"].Time - at["start"].Time, 0.25 - 1e-6, 0.25 + ShellFixture.FrameStep + 1e-6);
        Assert.Equal(at["seconds"].Frame + 2, at["frames"].Frame);
        // The end of frame may belong to the frame of the fixed step or to the next one, so both
        // are accepted.
        Assert.InRange(at["end"].Frame - at["fixed"].Frame, 0, 1);
        Assert.Equal(21, at["until"].Frame); // the first frame after Open was set

        var screen = ScriptErrorScreen.Find(_shell.Host)!;
        Assert.Equal("main.lua:11: the routine gave up", screen.MessageLabel!.Text);
        Assert.Contains("main.lua:11: in function", screen.TracebackLabel!.Text);
    }
}
