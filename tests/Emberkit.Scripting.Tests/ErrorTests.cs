/*
 * Checks what happens to errors as they pass between Lua and the host: message, source position,
 * traceback, original value and inner exception. Calculator.Fail raises on the host side, and
 * Calculator's CallBack runs a Lua function from host code, so nesting them sends an error over
 * the boundary several times. Some tests run one script both in this VM and in a reference Lua
 * through ScriptFolder and compare the output line by line; others state the expected text
 * directly.
 */
using Emberkit.Scripting.Tests.Fixtures;
using Emberkit.Scripting.Tests.Support;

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
        // The error starts in a Lua function called by the host, which was itself called from Lua.
        // It passes through CallBack, back into the script and out of DoString, still carrying
        // 'inner 4'.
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
            // The remainder of i picks one of three failures: i = 3 raises in the host, i = 4 in
            // the script and i = 5 while converting an argument.
            string name = (i % 3) switch { 0 => "HostFails", 1 => "ScriptFails", _ => "BadArgument" };
            var e = Assert.Throws<ScriptException>(() => vm.CallFunction(name, i));
            // The first two messages end with i, such as 'script 4', which proves that each call
            // reports its own error and not an earlier one. BadArgument's message does not include
            // i, so it is left out.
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
        // All 10,000 pcalls must fail, an ordinary call must still work, and Lua's memory, which
        // collectgarbage counts in kilobytes, must stay below 4096, or 4 MB.
        Assert.Equal(new object?[] { 10000L, 3.0, true }, r);
        // An empty stack shows that every failed call removed what it pushed. A leak of a single
        // slot per error would add up to thousands here.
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
        // Calling a function that does not exist is not an exception: the result is null and a
        // line goes to the log. Bad syntax, in contrast, throws.
        Assert.Null(vm.CallFunction("No.Such.Function"));
        Assert.Contains("script function 'No.Such.Function' not found", lines);
    }
}

/// <summary>Errors that cross host calls keep their value, and bad arguments read as the standard messages.</summary>
public class ErrorCrossingTests
{
    // Calls f(x) through a host method in our VM and directly in lua5.4, which has no host classes.
    private const string HostCall = """
        local HostCall = Calculator and function(f, x) return Calculator():CallBack(f, x) end
          or function(f, x) return f(x) end
        """;

    [Fact]
    public void ErrorValuesCrossHostCallsUnchanged()
    {
        using var folder = new ScriptFolder();
        folder.Add("main.lua", HostCall + "\n" + """
            local t = { code = 7 }
            local ok, e = pcall(HostCall, function() error(t) end, 1)
            print("table", ok, e == t, e.code)
            ok, e = pcall(HostCall, function(x) return HostCall(function() error(t) end, x) end, 1)
            print("two levels", ok, e == t)
            local shown = setmetatable({}, { __tostring = function() return "shown" end })
            ok, e = pcall(HostCall, function() error(shown) end, 1)
            print("with __tostring", ok, e == shown)
            print(pcall(HostCall, function() error("plain") end, 1))
            print(pcall(HostCall, function(x) return HostCall(function() error("deep") end, x) end, 1))
            print(pcall(HostCall, function() error("no position", 0) end, 1))
            print(pcall(HostCall, function() error(42) end, 1))
            print(pcall(HostCall, function() error(2.5) end, 1))
            print(pcall(HostCall, function() error() end, 1))
            print(pcall(HostCall, function() error(false) end, 1))
            print(pcall(HostCall, function() local x return x.field end, 1))
            print(select("#", pcall(HostCall, function() error(nil) end, 1)))
            """);
        var ours = folder.RunOurs();
        // The reference output is the expected side, so each case must match standard Lua. The two
        // checks after it pin exact lines, so the test also shows that the host route kept the
        // table's identity and added only one position to a nested error.
        Assert.Equal(folder.RunReference(), ours);
        Assert.Equal("table\tfalse\ttrue\t7", ours[0]);
        Assert.Equal("false\tmain.lua:12: deep", ours[4]);
    }

    [Fact]
    public void ErrorsReachingTheHostCarryTheirValue()
    {
        using var vm = new ScriptVM();
        vm.DoString("Payload = { code = 7 } function Fails() Calculator():CallBack(function() error(Payload) end, 1) end", "v.lua");
        var e = Assert.Throws<ScriptException>(() => vm.CallFunction("Fails"));
        // A table has no text of its own, so the message only names its type, while ErrorValue
        // still refers to the same table as the global Payload.
        Assert.Equal("(error object is a table value)", e.Message);
        Assert.Equal(vm.GetTable("Payload"), e.ErrorValue);

        e = Assert.Throws<ScriptException>(() =>
            vm.DoString("return Calculator():CallBack(function(x) return Calculator():CallBack(function() error('inner ' .. x) end, x) end, 4)", "cb.lua"));
        // The string crosses two host calls yet has its position in front only once, and Message
        // and ErrorValue agree.
        Assert.Equal("cb.lua:1: inner 4", e.Message);
        Assert.Equal("cb.lua:1: inner 4", e.ErrorValue);
    }

    [Fact]
    public void MissingAndNilArgumentsGetTheStandardMessage()
    {
        using var folder = new ScriptFolder();
        // Called through a local, lua5.4 names string.rep 'Fail' in its messages too.
        folder.Add("main.lua", """
            local Fail = Calculator and Calculator.Fail or string.rep
            print(pcall(function() Fail() end))
            print(pcall(function() Fail(nil) end))
            print(pcall(function() Fail({}) end))
            """);
        var ours = folder.RunOurs();
        Assert.Equal(folder.RunReference(), ours);
        Assert.Equal("false\tmain.lua:2: bad argument #1 to 'Fail' (string expected, got no value)", ours[0]);
    }

    /// <summary>
    /// A missing argument reads 'no value' and an explicit nil reads 'nil'. With the colon syntax
    /// self is not counted, so the callback is argument 1 and the number argument 2. A wrong self
    /// has its own message on Animal, but is argument 1 when the function is called through
    /// AnimalTricks. List items count from 1, so {1, 'x'} fails at item 2.
    /// </summary>
    [Theory]
    [InlineData("AnimalTricks.Describe(nil)", "bad argument #1 to 'Describe' (Animal expected, got nil)")]
    [InlineData("AnimalTricks.Describe()", "bad argument #1 to 'Describe' (Animal expected, got no value)")]
    [InlineData("Calculator():CallBack(nil, 1)", "bad argument #1 to 'CallBack' (function expected, got nil)")]
    [InlineData("Calculator():CallBack()", "bad argument #1 to 'CallBack' (function expected, got no value)")]
    [InlineData("Calculator():CallBack(function(x) return x end)", "bad argument #2 to 'CallBack' (number expected, got no value)")]
    [InlineData("Calculator():Doubled(nil)", "bad argument #1 to 'Doubled' (table expected, got nil)")]
    [InlineData("Calculator():Lengths()", "bad argument #1 to 'Lengths' (table expected, got no value)")]
    [InlineData("Calculator.Add(1)", "bad argument #2 to 'Add' (number expected, got no value)")]
    [InlineData("Calculator.Pick()", "bad argument #1 to 'Pick' (value expected, got no value)")]
    [InlineData("Animal():Greet()", "bad argument #1 to 'Greet' (string expected, got no value)")]
    [InlineData("Animal().Greet(nil, 'you')", "calling 'Greet' on bad self (Animal expected, got nil)")]
    [InlineData("AnimalTricks.Greet(nil, 'you')", "bad argument #1 to 'Greet' (Animal expected, got nil)")]
    [InlineData("Calculator.Repeat()", "bad argument #1 to 'Repeat' (string expected, got no value)")]
    [InlineData("Calculator.Repeat('a', 'x')", "bad argument #2 to 'Repeat' (number expected, got string)")]
    [InlineData("Calculator():Doubled({1, 'x'})", "bad argument #1 to 'Doubled' (item 2: number expected, got string)")]
    [InlineData("Calculator():Lengths({'a', {}})", "bad argument #1 to 'Lengths' (item 2: string expected, got table)")]
    public void NilForARequiredArgumentIsABadArgument(string call, string message)
    {
        using var vm = new ScriptVM();
        // The extra function gives pcall something to run, so that the argument error is caught
        // and returned as a value with the position args.lua:1 in front.
        var r = vm.DoString($"return pcall(function() {call} end)", "args.lua");
        Assert.Equal(new object?[] { false, "args.lua:1: " + message }, r);
    }

    [Fact]
    public void OptionalAndNullableArgumentsStillTakeNil()
    {
        using var vm = new ScriptVM();
        // The counterpart to the cases above: these parameters accept nil or nothing. Increment
        // without an argument gives 1, and MaybeDouble(nil) has only to run without raising an
        // error.
        var r = vm.DoString("local c = Calculator() return c:Echo(nil), c:Echo(), c:Increment(), c:MaybeDouble(nil)");
        Assert.Null(r[0]);
        Assert.Null(r[1]);
        Assert.Equal(1L, r[2]);
    }
}
