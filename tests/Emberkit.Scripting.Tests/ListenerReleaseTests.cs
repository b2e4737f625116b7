/*
 * Checks that a Lua function held by the host becomes collectable once the host lets go of it, and
 * not before. The constructor sets up shared Lua globals: a button b, a Calculator c, the weak
 * tables keep and probe, and the helpers Listener and Alive. A test hooks up a Listener function,
 * drops it in some way, then asks Alive whether the captured table survived a full collection.
 * Other tests check that dropping one holder leaves other holders and listeners working.
 */
using Emberkit.Engine.Core;
using Emberkit.Scripting.Engine;

namespace Emberkit.Scripting.Tests;

/// <summary>A host holder that drops a script function releases it at once, so Lua can collect it.</summary>
public sealed class ListenerReleaseTests : IDisposable
{
    private readonly GameHost _host = new() { Time = { FixedFrameStep = 0.1 } };
    private readonly ScriptVM _vm;

    public ListenerReleaseTests()
    {
        _vm = new ScriptVM(new ScriptVMOptions { Log = _host.Log });
        _vm.Start();
        // keep[1] watches the listener without holding it; probe tells whether what it captured still lives.
        _vm.DoString("""
            b = SceneObject('Holder'):AttachComponent('Button')
            c = Calculator()
            keep = setmetatable({}, { __mode = 'v' })
            probe = setmetatable({}, { __mode = 'k' })
            function Listener()
              local captured = {}
              probe[captured] = true
              return function() return captured end
            end
            function Alive()
              collectgarbage('collect')
              collectgarbage('collect')
              return next(probe) ~= nil
            end
            """);
    }

    /// <summary>
    /// The VM goes first because it was created with the host's log.
    /// </summary>
    public void Dispose()
    {
        _vm.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData("b.OnClick:Subscribe(f)", "b.OnClick:Unsubscribe(f)")]
    [InlineData("b.OnClick:Subscribe(f) b.OnClick:Subscribe(f)", "b.OnClick:UnsubscribeAll()")]
    [InlineData("c.Stored = f", "c.Stored = nil")]
    [InlineData("c.Stored = f", "c.Stored = function() end")]
    [InlineData("c.Finished = f", "c.Finished = nil")]
    [InlineData("c.Changed:Add(f)", "c.Changed:Remove(f)")]
    [InlineData("c.Changed = c.Changed + f", "c.Changed = c.Changed - f")]
    [InlineData("UpdateEvent:Add(f)", "UpdateEvent:Remove(f)")]
    public void DroppedListenerIsCollectable(string add, string drop)
    {
        // Clearing f before Alive matters: a live local would keep the function reachable and hide
        // whether the host holds it. With f gone, a true result means the host side is the holder.
        var held = _vm.DoString($"local f = Listener() keep[1] = f {add} f = nil return Alive() and keep[1] ~= nil");
        Assert.Equal(true, held[0]);
        // Fetches the same function back through the weak table, since removal goes by function
        // identity, and clears the local again before collecting.
        var r = _vm.DoString($"local f = keep[1] {drop} f = nil return Alive()");
        Assert.Equal(false, r[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // never woke, so it gets no OnTeardown
    public void DestroyedControlsReleaseTheirListeners(bool active)
    {
        _vm.DoString($"""
            local panel = SceneObject('Panel')
            panel:SetActive({(active ? "true" : "false")})
            local f = Listener()
            panel:AttachComponent('Button').OnClick:Subscribe(f)
            panel:AttachComponent('Toggle')
            panel:Destroy()
            """);
        // The check waits until the host has run a frame after Destroy.
        _host.RunFrames(1);
        Assert.Equal(false, _vm.DoString("return Alive()")[0]);
    }

    [Fact]
    public void HandlersOfAnEventOwnerThatIsGoneAreFreed()
    {
        _vm.DoString("local owner = Calculator() local f = Listener() keep[1] = f owner.Changed:Add(f)");
        // The owner and its listener span two garbage collectors, and each can free only what the
        // other has let go, so the rounds alternate between Lua and .NET.
        for (int i = 0; i < 3; i++)
        {
            _vm.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(false, _vm.DoString("return Alive()")[0]);
    }

    [Fact]
    public void ADelegateCopiedToASecondSlotOutlivesTheFirst()
    {
        // Both Finished slots refer to one Lua function, so clearing the first must not release it
        // while the second can still call it.
        var r = _vm.DoString("""
            local got
            c.Finished = function(v) got = v end
            local other = Calculator()
            other.Finished = c.Finished
            c.Finished = nil
            other:Finish(5)
            return got
            """);
        Assert.Equal(5L, r[0]);
    }

    [Fact]
    public void RemovingByFunctionLeavesTheOtherListeners()
    {
        // The second Unsubscribe passes a function that was never added and must change nothing,
        // leaving g as the one listener.
        var r = _vm.DoString("""
            local calls = {}
            local f = function() calls[#calls + 1] = 'f' end
            local g = function() calls[#calls + 1] = 'g' end
            b.OnClick:Subscribe(f)
            b.OnClick:Subscribe(g)
            b.OnClick:Unsubscribe(f)
            b.OnClick:Unsubscribe(function() end)
            b.OnClick:Invoke()
            return b.OnClick.ListenerCount, table.concat(calls, ',')
            """);
        Assert.Equal(new object?[] { 1L, "g" }, r);
    }

    [Fact]
    public void LuaMemoryStaysFlatOverManyAddRemoveCycles()
    {
        // The first 1000 cycles let tables and caches reach their working size before the baseline
        // is read. Stored is overwritten on each turn, so release by replacement is measured along
        // with Unsubscribe.
        var r = _vm.DoString("""
            local function cycles(n)
              for i = 1, n do
                local captured = { i }
                local f = function() return captured end
                b.OnClick:Subscribe(f)
                b.OnClick:Unsubscribe(f)
                c.Stored = f
              end
              c.Stored = nil
            end
            cycles(1000)
            collectgarbage('collect')
            local before = collectgarbage('count')
            cycles(100000)
            collectgarbage('collect')
            return collectgarbage('count') - before, b.OnClick.ListenerCount
            """);
        // Memory may shrink, so there is no real lower bound. 64 KB over 100,000 cycles is less
        // than one byte per cycle, so a single leaked closure per turn would fail.
        Assert.InRange((double)r[0]!, double.MinValue, 64.0); // KB
        Assert.Equal(0L, r[1]);
    }
}
