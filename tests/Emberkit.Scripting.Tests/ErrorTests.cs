using Emberkit.Scripting.Tests.Fixtures;

namespace Emberkit.Scripting.Tests;

public class ErrorTests
{
    [Fact]
    public void ScriptErrorReachesHostWithMessageAndTraceback()
    {
        using var vm = new ScriptVM();
        vm.DoString("function Outer() Inner() end\nfunction Inner()\n  error('broken here')\nend", "game.lua");
        var e = Assert.Throws<ScriptException>(() => vm.CallFunction("Outer"));
        Assert.Equal("game.lua:3: broken here", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("game.lua:3: in function 'Inner'", e.LuaTraceback);
        Assert.Contains("game.lua:1: in function 'Outer'", e.LuaTraceback);
    }

    [Fact]
    public void HostExceptionBecomesLuaErrorWithHostText()
    {
        using var vm = new ScriptVM();
        var r = vm.DoString("local ok, err = pcall(Calculator.Fail, 'no luck') return ok, err", "t.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("no luck", (string)r[1]!);

        var e = Assert.Throws<ScriptException>(() => vm.DoString("\nCalculator.Fail('deep')", "caller.lua"));
        Assert.Equal("caller.lua:2: deep", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void ScriptErrorInsideHostCallbackPassesBackThroughTheHost()
    {
        using var vm = new ScriptVM();
        var e = Assert.Throws<ScriptException>(() =>
            vm.DoString("return Calculator():CallBack(function(x) error('inner ' .. x) end, 4)", "cb.lua"));
        Assert.Contains("inner 4", e.Message);
    }

    [Fact]
    public void TenThousandErrorsLeaveProcessAndVmHealthy()
    {
        using var vm = new ScriptVM();
        vm.DoString("""
            function HostFails(i) Calculator.Fail('host ' .. i) end
            function ScriptFails(i) error('script ' .. i) end
            function BadArgument() return Calculator.Add({}, 1) end
            """, "many.lua");
        for (int i = 0; i < 10_000; i++)
        {
            string name = (i % 3) switch { 0 => "HostFails", 1 => "ScriptFails", _ => "BadArgument" };
            var e = Assert.Throws<ScriptException>(() => vm.CallFunction(name, i));
            if (i % 3 != 2) Assert.EndsWith(i.ToString(), e.Message);
        }
        // The same with pcall inside Lua: errors that never reach the host.
        var r = vm.DoString("""
            local n = 0
            for i = 1, 10000 do
              if not pcall(Calculator.Fail, 'x') then n = n + 1 end
            end
            return n, Calculator.Add(1, 2), collectgarbage('count') < 4096
            """);
        Assert.Equal(new object?[] { 10000L, 3.0, true }, r);
        Assert.Equal(0, Native.LuaApi.lua_gettop(vm.Handle));
    }

    [Fact]
    public void SyntaxErrorsAndMissingFunctions()
    {
        var log = new Emberkit.Engine.Logging.EngineLog();
        var lines = new List<string>();
        log.Written += e => lines.Add(e.Text);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = log });
        var e = Assert.Throws<ScriptException>(() => vm.DoString("x = = 1", "syntax.lua"));
        Assert.StartsWith("syntax.lua:1:", e.Message);
        Assert.Null(vm.CallFunction("No.Such.Function"));
        Assert.Contains("script function 'No.Such.Function' not found", lines);
    }
}
