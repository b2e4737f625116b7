namespace Emberkit.Scripting.Tests;

/// <summary>
/// The script-side Waits library over stand-ins for the host's wait functions: each stand-in records its
/// wait, and fire() ends every wait recorded so far, as the frame loop would.
/// </summary>
public sealed class WaitsLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals, the log and
    /// removed host functions don't carry over.
    /// </summary>
    private readonly ScriptVM _vm = new();

    public WaitsLibraryTests()
    {
        _vm.Start();
        // fire replaces pending before it calls anything, so a wait queued by a resumed routine
        // lands in the new table and isn't ended until the next fire.
        _vm.DoString("""
            pending, log = {}, {}
            local function add(kind, k, arg)
              local h = { kind = kind, k = k, arg = arg }
              pending[#pending + 1] = h
              return h
            end
            function WaitForSeconds(sec, k) return add("seconds", k, sec) end
            function Yield(o, k) return add("frame", k) end
            function WaitForFixedUpdate(k) return add("fixed", k) end
            function WaitForEndOfFrame(k) return add("end", k) end
            function WaitUntil(c, k) return add("until", k, c) end
            function StopCoroutine(h) h.stopped = true end
            function fire()
              local list = pending
              pending = {}
              for _, h in ipairs(list) do if not h.stopped then h.k() end end
            end
            function say(s) log[#log + 1] = s end
            function said() return table.concat(log, ",") end
            """, "host.lua");
    }

    public void Dispose() => _vm.Dispose();

    private string Said() => (string)_vm.CallFunction("said")![0]!;

    [Fact]
    public void A_routine_runs_to_its_first_pause_at_once_and_each_pause_is_one_host_wait()
    {
        // fire_logged notes the kinds of the queued waits before ending them, which shows how many
        // host waits each pause costs. Frames(2) needs two rounds of one frame each and Frames(0)
        // needs none, so the six rounds are seconds, frame, frame, fixed, end and until.
        _vm.DoString("""
            r = Waits.Start(function(name)
              say("start " .. name)
              Waits.Seconds(1.5); say("seconds " .. pending_seconds)
              Waits.Frames(2); say("frames")
              Waits.Frames(0); Waits.FixedStep(); say("fixed")
              Waits.EndOfFrame(); say("end")
              Waits.Until(function() return true end); say("until")
            end, "flow")
            function fire_logged() local kinds = {} for _, h in ipairs(pending) do kinds[#kinds + 1] = h.kind end say("[" .. table.concat(kinds, " ") .. "]") pending_seconds = pending[1] and pending[1].arg fire() end
            """, "flow.lua");
        Assert.Equal("start flow", Said());
        for (int i = 0; i < 6; i++) _vm.CallFunction("fire_logged");
        Assert.Equal("start flow,[seconds],seconds 1.5,[frame],[frame],frames,[fixed],fixed,[end],end,[until],until", Said());
        Assert.Equal(false, _vm.DoString("return Waits.IsRunning(r)")[0]);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_its_host_wait_is_stopped()
    {
        // held keeps the first wait reachable after fire replaces pending. The second routine can
        // stop itself through the global self because Start returns at its first pause, before
        // that code runs. Stopping r twice must raise no error.
        _vm.DoString("""
            r = Waits.Start(function() Waits.Seconds(1) say("outside stop failed") end)
            self = Waits.Start(function() Waits.Frames(1) say("before") Waits.Stop(self) say("inside stop failed") end)
            held = pending[1]
            Waits.Stop(r)
            Waits.Stop(r)
            """);
        _vm.CallFunction("fire");
        // A second round would expose a routine that had queued another wait after being stopped.
        _vm.CallFunction("fire");
        Assert.Equal("before", Said());
        Assert.Equal(new object?[] { true, false, false }, _vm.DoString("return held.stopped, Waits.IsRunning(r), Waits.IsRunning(self)"));
    }

    [Fact]
    public void An_error_in_a_routine_ends_it_with_its_own_traceback()
    {
        _vm.DoString("""
            r = Waits.Start(function()
              Waits.Frames(1)
              error("broken flow")
            end)
            """, "failing.lua");
        // The routine fails while being resumed, so the error comes out of the fire call and not
        // out of Start.
        var ex = Assert.Throws<ScriptException>(() => _vm.CallFunction("fire"));
        Assert.Equal("failing.lua:3: broken flow", ex.Message);
        Assert.Contains("failing.lua:3: in function", ex.LuaTraceback);
        Assert.Equal(false, _vm.DoString("return Waits.IsRunning(r)")[0]);
    }

    /// <summary>
    /// The cases with a routine fail during its first run, inside Start, so DoString itself throws.
    /// The last one removes a host function to show that it is looked up when the wait is made.
    /// </summary>
    [Theory]
    [InlineData("Waits.Seconds(1)", "Waits.Seconds must be called inside a routine started with Waits.Start")]
    [InlineData("Waits.Start(42)", "bad argument #1 to 'Start' (function expected, got number)")]
    [InlineData("Waits.Start(function() Waits.Seconds('soon') end)", "bad argument #1 to 'Seconds' (number expected, got string)")]
    [InlineData("Waits.Start(function() Waits.Until(nil) end)", "bad argument #1 to 'Until' (function expected, got nil)")]
    [InlineData("Waits.Stop({})", "bad argument #1 to 'Stop' (routine expected, got table)")]
    [InlineData("WaitForEndOfFrame = nil Waits.Start(function() Waits.EndOfFrame() end)", "the host wait function 'WaitForEndOfFrame' is not registered")]
    public void Misuse_is_reported_to_the_calling_line(string code, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => _vm.DoString(code, "misuse.lua"));
        Assert.Contains(message, ex.Message);
        Assert.Contains("misuse.lua:1:", ex.Message);
    }
}
