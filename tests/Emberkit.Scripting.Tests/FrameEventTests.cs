/*
 * Checks how the host drives the Lua event tables UpdateEvent, AfterUpdateEvent and
 * FixedStepEvent. Scripts add handlers to a table, then the matching Step method on ScriptVM runs
 * them with its time values as arguments. Each test starts its own VM first and reads results back
 * through a Lua log or a ScriptException.
 */
namespace Emberkit.Scripting.Tests;

public class FrameEventTests
{
    [Fact]
    public void HandlersAreAddedRemovedAndStepped()
    {
        using var vm = new ScriptVM();
        vm.Start();
        vm.CheckFrameEventTables();
        vm.DoString("""
            log = {}
            local obj = { tag = 'obj' }
            function obj.OnUpdate(self, dt, udt) log[#log + 1] = self.tag .. ':' .. dt .. '/' .. udt end
            local function plain(dt) log[#log + 1] = 'plain:' .. dt end
            UpdateEvent:Add(obj.OnUpdate, obj)
            entry = UpdateEvent:Add(plain)
            AfterUpdateEvent:Add(function() log[#log + 1] = 'late' end)
            FixedStepEvent:Add(function(fdt) log[#log + 1] = 'fixed:' .. fdt end)
            -- a handler that removes itself and adds another during the step
            local function once()
              log[#log + 1] = 'once'
              UpdateEvent:Remove(once)
              UpdateEvent:Add(function() log[#log + 1] = 'added' end)
            end
            UpdateEvent:Add(once)
            """);
        vm.StepFixed(0.5f);
        vm.StepUpdate(0.25f, 0.5f);
        vm.StepAfterUpdate();
        vm.DoString("UpdateEvent:Remove(entry)");
        vm.StepUpdate(1, 1);
        // During the first update, once removes itself and adds a handler, which runs only from
        // the next update on. That second step shows neither once nor plain, since plain was
        // removed through the entry that Add returned.
        Assert.Equal(new object?[] { "fixed:0.5,obj:0.25/0.5,plain:0.25,once,late,obj:1.0/1.0,added" },
            vm.DoString("return table.concat(log, ',')"));
    }

    [Fact]
    public void MissingTableIsReported()
    {
        using var vm = new ScriptVM();
        vm.Start();
        vm.DoString("AfterUpdateEvent = nil");
        var e = Assert.Throws<ScriptException>(() => vm.CheckFrameEventTables());
        Assert.Contains("AfterUpdateEvent", e.Message);
        Assert.Throws<ScriptException>(() => vm.StepAfterUpdate());
    }

    [Fact]
    public void ErrorInHandlerReachesTheHost()
    {
        using var vm = new ScriptVM();
        vm.Start();
        // The second argument names the chunk, which gives the error its "h.lua:1:" prefix.
        vm.DoString("UpdateEvent:Add(function() error('update failed') end)", "h.lua");
        var e = Assert.Throws<ScriptException>(() => vm.StepUpdate(0.1f, 0.1f));
        Assert.Equal("h.lua:1: update failed", e.Message);
        // Without Clear the failing handler would throw again in the step below.
        vm.DoString("UpdateEvent:Clear()");
        vm.StepUpdate(0.1f, 0.1f);
    }
}
