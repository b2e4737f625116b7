namespace Emberkit.Scripting.Tests;

public class CollectorTests
{
    [Theory]
    [InlineData(null, "generational")]
    [InlineData(ScriptCollectorMode.Generational, "generational")]
    [InlineData(ScriptCollectorMode.Incremental, "incremental")]
    public void A_new_vm_collects_in_its_mode_once_set_up(ScriptCollectorMode? mode, string expected)
    {
        using var vm = new ScriptVM(mode is { } m ? new ScriptVMOptions { Collector = m } : null);
        // collectgarbage returns the mode it switches away from
        var r = vm.DoString("return collectgarbage('isrunning'), collectgarbage('incremental')");
        Assert.Equal((true, expected), ((bool)r[0]!, (string)r[1]!));
    }

    [Fact]
    public void Garbage_made_while_large_tables_live_is_collected()
    {
        using var vm = new ScriptVM();
        vm.DoString("""
            keep = {}
            for i = 1, 100000 do keep[i] = { id = i } end
            local piece = string.rep("x", 65536)
            for i = 1, 2000 do local s = piece .. i end
            """);
        // 128 MB of strings went through; what stays is the tables and at most a few young strings
        Assert.InRange(vm.MemoryBytes, 0, 40L << 20);
    }
}
