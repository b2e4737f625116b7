using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Script;

/// <summary>The script-side waits on a plain behaviour as their host, in fixed steps of 1/30 s.</summary>
public sealed class LuaCoroutineTests : IDisposable
{
    internal sealed class PlainHost : Behaviour;

    private readonly ShellFixture _shell = new();
    private readonly ScriptVM _vm;
    private readonly PlainHost _mb;

    public LuaCoroutineTests()
    {
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        _mb = new SceneObject("LuaManager").AttachComponent<PlainHost>();
        LuaCoroutine.Register(_vm, _mb);
        // hit(name) notes the name with the frame it happened in.
        _vm.DoString("hits = {} function hit(name) hits[#hits + 1] = name .. '@' .. Time.FrameCount end", "hits.lua");
    }

    public void Dispose()
    {
        _vm.Dispose();
        _shell.Dispose();
    }

    private string Hits() => (string)_vm.DoString("return table.concat(hits, ' ')", "read.lua")[0]!;

    private string Run(string script, int frames)
    {
        _vm.DoString(script, "case.lua");
        _shell.Host.RunFrames(frames);
        return Hits();
    }

    [Theory]
    // No wait calls back during the call that makes it; 0 seconds is the next frame.
    [InlineData("WaitForSeconds(0, function() hit'a' end) hit'call'", 2, "call@0 a@1")]
    [InlineData("WaitForSeconds(0.1, function() hit'a' end)", 4, "a@3")]
    [InlineData("Time.TimeScale = 0.5 WaitForSeconds(0.1, function() hit'a' end)", 7, "a@6")]
    [InlineData("Yield(nil, function() hit'a' end) hit'call'", 2, "call@0 a@1")]
    [InlineData("Yield(42, function() hit'a' end)", 2, "a@1")]
    [InlineData("WaitForEndOfFrame(function() hit'a' end)", 2, "a@1")]
    // Made inside a frame, the end-of-frame wait ends with that same frame.
    [InlineData("WaitForSeconds(0, function() hit'a' WaitForEndOfFrame(function() hit'b' end) end)", 2, "a@1 b@1")]
    // With fixed steps of 0.05 s the first one runs in frame 2 (2/30 s).
    [InlineData("Time.FixedDeltaTime = 0.05 WaitForFixedUpdate(function() hit'a' end)", 3, "a@2")]
    // The condition is first asked in the next frame, then once per frame.
    [InlineData("local n = 0 WaitUntil(function() n = n + 1 return n >= 3 end, function() hit'a' end) hit('n' .. n)", 5, "n0@0 a@3")]
    [InlineData("local n = 0 WaitUntil(function() n = n + 1 return n == 2 and {} end, function() hit'a' end)", 3, "a@2")]
    // Stopping: before the callback it never comes; afterwards, or from inside the callback, nothing happens.
    [InlineData("local r = WaitForSeconds(0, function() hit'a' end) StopCoroutine(r)", 3, "")]
    [InlineData("local r = WaitForSeconds(0, function() hit'a' end) WaitForSeconds(0.1, function() StopCoroutine(r) hit'b' end)", 4, "a@1 b@3")]
    [InlineData("local r r = WaitForSeconds(0, function() StopCoroutine(r) hit'a' end)", 2, "a@1")]
    [InlineData("local r = WaitUntil(function() hit'asked' return false end, function() hit'a' end) WaitForSeconds(0, function() StopCoroutine(r) end)", 4, "asked@1")]
    // A wrapped function runs at once when yielded, then once per frame while it returns true.
    [InlineData("local c = 0 Yield(WrapLuaCoroutine(function() c = c + 1 hit('w' .. c) return false end), function() hit'a' end) hit'call'", 3, "w1@0 call@0 a@1")]
    [InlineData("local c = 0 Yield(WrapLuaCoroutine(function() c = c + 1 hit('w' .. c) return c < 3 end), function() hit'a' end) hit'call'", 4, "w1@0 call@0 w2@1 w3@2 a@2")]
    [InlineData("local w = WrapLuaCoroutine(function() hit'w' return false end) hit'made' Yield(w, function() hit'a' end)", 2, "made@0 w@0 a@1")]
    [InlineData("Yield(WrapLuaCoroutine(nil), function() hit'a' end)", 2, "a@1")]
    [InlineData("hit(tostring(WrapLuaCoroutine(hit))) hit(tostring(WaitForSeconds(0)))", 1, "routine@0 routine@0")]
    // A routine reference is a wait of its own: the yielding wait ends in the frame the other one calls back.
    [InlineData("local r = WaitForSeconds(0.1, function() hit'a' end) Yield(r, function() hit'b' end)", 4, "a@3 b@3")]
    // Callbacks may be left out.
    [InlineData("WaitForSeconds(0) WaitForEndOfFrame() WaitForFixedUpdate(nil) Yield() WaitUntil(function() return true end) hit'ok'", 3, "ok@0")]
    public void Waits_call_back_at_their_moment_of_the_frame(string script, int frames, string expected)
    {
        Assert.Equal(expected, Run(script, frames));
        Assert.Empty(_shell.LogLines("error"));
        Assert.Equal(0, _shell.Host.Tasks.WaitingCount);
    }

    [Theory]
    [InlineData("WaitForSeconds('soon', function() end)", "bad argument #1 to 'WaitForSeconds' (number expected, got string)")]
    [InlineData("WaitForSeconds(1, 5)", "bad argument #2 to 'WaitForSeconds' (function expected, got number)")]
    [InlineData("WaitUntil(nil, function() end)", "bad argument #1 to 'WaitUntil' (function expected, got nil)")]
    [InlineData("WaitUntil()", "bad argument #1 to 'WaitUntil' (function expected, got no value)")]
    [InlineData("StopCoroutine(WrapLuaCoroutine(nil))", "bad argument #1 to 'StopCoroutine'")]
    [InlineData("StopCoroutine({})", "bad argument #1 to 'StopCoroutine'")]
    [InlineData("StopCoroutine()", "bad argument #1 to 'StopCoroutine'")]
    public void Wrong_arguments_are_script_errors_and_start_nothing(string call, string message)
    {
        var r = _vm.DoString($"return pcall(function() {call} end)", "bad.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(0, _shell.Host.Tasks.WaitingCount);
    }

    [Fact]
    public void A_failing_callback_or_condition_is_logged_and_ends_only_its_own_wait()
    {
        string hits = Run("""
            WaitForSeconds(0, function() error('boom in callback') end)
            WaitUntil(function() error('boom in condition') end, function() hit'never' end)
            WaitForSeconds(0, function() hit'a' end)
            WaitForSeconds(0.1, function() hit'b' end)
            """, 4);
        Assert.Equal("a@1 b@3", hits);
        Assert.Single(_shell.LogLines("boom in callback"));
        Assert.Single(_shell.LogLines("boom in condition"));
        Assert.Equal(0, _shell.Host.Tasks.WaitingCount);
    }

    [Theory]
    [InlineData("WaitForSeconds(0, f)", 1)]
    [InlineData("StopCoroutine(WaitForSeconds(5, f))", 0)]
    [InlineData("WaitUntil(f, f)", 1)]
    [InlineData("Yield(WrapLuaCoroutine(function() return not f() end), nil)", 1)]
    public void Callbacks_are_released_as_soon_as_their_wait_ends(string make, int frames)
    {
        var r = Run($$"""
            weak = setmetatable({}, { __mode = 'v' })
            do
                local f = function() return true end
                weak[1] = f
                {{make}}
            end
            """, frames);
        Assert.Equal("", r);
        // Only the VM collects here: a reference left for the host's finalisers would keep f alive.
        var gone = _vm.DoString("collectgarbage() collectgarbage() return weak[1] == nil", "weak.lua");
        Assert.Equal(true, gone[0]);
    }

    [Fact]
    public void Waits_end_with_their_host_behaviour()
    {
        Run("WaitForSeconds(0.1, function() hit'a' end) WaitUntil(function() return false end, nil)", 1);
        _shell.Host.Destroy(_mb.SceneObject);
        _shell.Host.RunFrames(5);

        var r = _vm.DoString("local r = WaitForSeconds(0, function() hit'late' end) return tostring(r)", "late.lua");
        _shell.Host.RunFrames(2);

        Assert.Equal("", Hits());
        Assert.Equal("routine (over)", r[0]);
        Assert.Equal(0, _shell.Host.Tasks.WaitingCount);
    }

    [Fact]
    public void Without_a_registered_host_a_wait_is_a_script_error()
    {
        using var shell = new ShellFixture();
        using var vm = new ScriptVM(new ScriptVMOptions { Log = shell.Host.Log });
        var r = vm.DoString("return pcall(LuaCoroutine.WaitForSeconds, 0, function() end)", "unregistered.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("LuaCoroutine.Register", (string)r[1]!);
    }
}
