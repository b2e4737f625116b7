
/*
 * Checks the host-side handles to Lua functions and tables: calling and reading through them,
 * comparing them, and what remains after they are released. Each test loads a small script into
 * its own ScriptVM, fetches references by global name, and often checks the effect from the
 * script's side through a global. A released reference does not throw: calls do nothing and reads
 * give null. References dropped without a release are freed later, when the VM collects.
 */
namespace Emberkit.Scripting.Tests;

public class ReferenceTests
{
    [Fact]
    public void FunctionReferencesCallReleaseAndCompare()
    {
        using var vm = new ScriptVM();
        // Count and Alias name one Lua function, so f and g are separate references that must
        // compare equal. The calls global proves whether a call really reached the script.
        vm.DoString("calls = 0 function Count(a, b) calls = calls + 1 return a + b, 'two' end Alias = Count");
        var f = vm.GetFunction("Count")!;
        var g = vm.GetFunction("Alias")!;
        Assert.True(f.IsAlive);
        Assert.Equal(f, g);
        Assert.True(f == g);
        Assert.Equal(f.GetHashCode(), g.GetHashCode());
        // Lua integers come back as long, so the ints 2 and 3 return 5L.
        Assert.Equal(new object?[] { 5L, "two" }, f.Invoke(2, 3));
        f.Call(1.5f, 2.5f);
        Assert.Equal(2L, vm.GetGlobal("calls"));

        f.Release();
        Assert.False(f.IsAlive);
        f.Call(1, 2);                 // released: does nothing
        Assert.Empty(f.Invoke(1, 2));
        Assert.False(ScriptFunction.IsLive(f));
        Assert.False(ScriptFunction.IsLive(null));
        Assert.Equal(2L, vm.GetGlobal("calls"));

        // g still works although f was released: each reference has its own lifetime. CallOnce
        // makes the third counted call and then releases g.
        g.CallOnce(1, 1);
        Assert.False(g.IsAlive);
        Assert.Equal(3L, vm.GetGlobal("calls"));
        Assert.NotEqual(vm.GetFunction("Count"), vm.GetFunction("print"));
    }

    [Fact]
    public void TableReferencesReadByKey()
    {
        using var vm = new ScriptVM();
        vm.DoString("""
            Config = { name = 'demo', count = 3, ratio = 0.5, list = { 'a', 'b' }, nested = { on = true } }
            local Base = { Greet = function(self, who) return self.name .. ' greets ' .. who end, inherited = 'yes' }
            setmetatable(Config, { __index = Base })
            """);
        var t = vm.GetTable("Config")!;
        Assert.Equal("demo", t["name"]);
        Assert.Equal(3, t.Get<int>("count"));
        Assert.Equal(0.5, t["ratio"]);
        // Found through the __index metatable, so reads follow Lua's normal lookup and not just
        // the table's own keys.
        Assert.Equal("yes", t["inherited"]);
        Assert.Equal(2, t.GetTable("list")!.Length);
        Assert.Equal("b", t.GetTable("list")![2L]);
        Assert.Equal(true, vm.GetTable("Config.nested")!["on"]);
        Assert.Equal(new object?[] { "demo greets you" }, t.CallMethod("Greet", "you"));
        t["count"] = 9;
        Assert.Equal(9L, vm.GetGlobal("Config.count"));
        Assert.Contains(t.Pairs(), kv => (string)kv.Key == "name");
        t.Release();
        Assert.Null(t["name"]);
        t["x"] = 1; // ignored
    }

    [Fact]
    public void A_value_of_the_other_kind_is_released_at_once_by_the_typed_getters()
    {
        using var vm = new ScriptVM();
        // The __gc handler sets TableGone when Lua collects the table, which can happen only once
        // nothing refers to it, including a reference held for the host.
        vm.DoString("""
            Holder = { t = setmetatable({}, { __gc = function() TableGone = true end }), f = function() end }
            """);
        var holder = vm.GetTable("Holder")!;
        Assert.Null(holder.GetFunction("t"));
        Assert.Null(holder.GetTable("f"));
        // No host reference keeps the table alive any more: the script's own collection takes it.
        vm.DoString("Holder.t = nil collectgarbage() collectgarbage()");
        Assert.Equal(true, vm.GetGlobal("TableGone"));
    }

    [Fact]
    public void DottedCallsReturnEveryResult()
    {
        using var vm = new ScriptVM();
        vm.DoString("Network = { Sub = {} } function Network.OnSocket(kind, text) return kind * 2, text .. '!', nil, true end function Network.Sub.Deep() return 'deep' end");
        // A nil between results keeps its place as null. A missing function or a missing table on
        // the path gives null, not an exception.
        Assert.Equal(new object?[] { 4L, "hi!", null, true }, vm.CallFunction("Network.OnSocket", 2, "hi"));
        Assert.Equal(new object?[] { "deep" }, vm.CallFunction("Network.Sub.Deep"));
        Assert.Null(vm.CallFunction("Network.Missing"));
        Assert.Null(vm.CallFunction("Nope.OnSocket"));
    }

    [Fact]
    public void DroppedReferencesAreFreedOnTheVmThread()
    {
        using var vm = new ScriptVM();
        vm.DoString("function F() end");
        // The loop sits in a function of its own so that none of the 1000 references stays
        // reachable from the test's frame when GC.Collect runs.
        static void Drop(ScriptVM vm) { for (int i = 0; i < 1000; i++) vm.GetFunction("F"); }
        Drop(vm);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        vm.Collect(); // frees the queued registry slots
        // An empty Lua stack shows that neither the lookups nor the clean-up left a value behind.
        Assert.Equal(0, Native.LuaApi.lua_gettop(vm.Handle));
    }
}
