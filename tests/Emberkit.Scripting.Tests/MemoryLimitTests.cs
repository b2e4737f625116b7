namespace Emberkit.Scripting.Tests;

/// <summary>The VM's memory cap: scripts past it get Lua's own error, the host goes on, the memory comes back.</summary>
public class MemoryLimitTests
{
    private const long Limit = 64L << 20;

    // Grows a table of strings until the cap stops it, inside pcall; the second value is the error.
    private const string Hog = """
        local hog = {}
        local ok, e = pcall(function()
          for i = 1, 1e9 do hog[i] = string.rep("x", 1000) .. i end
        end)
        hog = nil
        return ok, e
        """;

    [Fact]
    public void A_script_past_the_cap_gets_not_enough_memory_and_the_memory_comes_back()
    {
        using var vm = new ScriptVM(new ScriptVMOptions { MemoryLimit = Limit });
        long before = vm.MemoryBytes;
        var r = vm.DoString(Hog);
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);
        vm.Collect();
        Assert.True(vm.MemoryBytes < before + (4L << 20), $"{vm.MemoryBytes} bytes still held after the collection");
        // The VM goes on working, and may fill up and empty again.
        Assert.Equal([false, "not enough memory"], vm.DoString(Hog));
        Assert.Equal(["ok", 3L], vm.DoString("return 'o' .. 'k', #tostring(123)"));
    }

    [Fact]
    public void Host_code_may_push_past_the_cap_that_a_script_filled_and_holds()
    {
        using var vm = new ScriptVM(new ScriptVMOptions { MemoryLimit = Limit });
        var r = vm.DoString("""
            held = {}
            local ok, e = pcall(function() for i = 1, 1e9 do held[i] = string.rep("h", 1000) .. i end end)
            return ok, e
            """);
        Assert.Equal([false, "not enough memory"], r);
        // The heap is at its cap and the script still holds it: the host's own pushes go through, and the
        // script's next allocation fails in the script, as an error the host gets back.
        for (int i = 0; i < 100; i++) vm.SetGlobal("pushed" + i, new string('p', 10_000) + i);
        var e = Assert.Throws<ScriptException>(() => vm.DoString("return #string.rep('x', 1 << 20)"));
        Assert.Contains("not enough memory", e.Message);
        vm.SetGlobal("held", null);
        vm.Collect();
        Assert.Equal([1L << 20], vm.DoString("return #string.rep('x', 1 << 20)"));
    }

    [Theory]
    [InlineData("local s = require('cjson').encode(t) keep[#keep + 1] = s")]
    [InlineData("keep[#keep + 1] = require('pb').tohex(string.rep('y', 2000) .. n)")]
    [InlineData("keep[#keep + 1] = string.format('%s%d', string.rep('z', 1000), n)")]
    [InlineData("keep[#keep + 1] = Vector3(n, n, n)")]
    public void Host_and_module_calls_at_the_cap_never_bring_the_host_down(string step)
    {
        using var vm = new ScriptVM(new ScriptVMOptions { MemoryLimit = Limit });
        var r = vm.DoString($$"""
            local t = {}
            for i = 1, 200 do t[i] = "value " .. i end
            keep = {}
            local ok, e = pcall(function()
              for n = 1, 1e9 do {{step}} end
            end)
            keep = nil
            collectgarbage()
            return ok, e, collectgarbage("count") < 16 * 1024
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void The_default_cap_is_one_gibibyte_and_a_cap_must_be_positive()
    {
        // On x86-64 Linux the allocator is native code: allocations never pass through the runtime.
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
            Assert.True(Native.LuaMemory.IsNative);
        Assert.Equal(1L << 30, new ScriptVMOptions().MemoryLimit);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptVM(new ScriptVMOptions { MemoryLimit = 0 }));
    }
}
