/*
 * Checks the basics on a new ScriptVM: a chunk's results come back as C# values, and a failing
 * script raises a ScriptException with position and traceback.
 */
namespace Emberkit.Scripting.Tests;

public class SmokeTests
{
    [Fact]
    public void RunsCodeAndReturnsResults()
    {
        using var vm = new ScriptVM();
        var r = vm.DoString("return 1 + 2, 'x', unpack({4, 5})");
        Assert.Equal(new object?[] { 3L, "x", 4L, 5L }, r);
        var v = vm.DoString("local v = Vector3(1, 2, 3) + Vector3.one return tostring(v), v.magnitude");
        Assert.Equal("(2.00, 3.00, 4.00)", v[0]);
    }

    [Fact]
    public void ScriptErrorCarriesTraceback()
    {
        using var vm = new ScriptVM();
        var e = Assert.Throws<ScriptException>(() => vm.DoString("local x = nil\nlocal function f() return x.y end\nf()", "m.lua"));
        Assert.StartsWith("m.lua:2:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }
}
