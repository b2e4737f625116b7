/*
 * Runs Lua 5.1-style scripts in a new ScriptVM and compares what they return. One group covers
 * older functions such as setfenv, loadstring and unpack. Another loads a module file through an
 * in-memory finder, and the last uses the bundled JSON and bit modules. No VM is shared, so
 * globals set by one script cannot reach another case.
 */
namespace Emberkit.Scripting.Tests;

public class CompatibilityTests
{
    [Theory]
    [InlineData("return table.getn({1, 2, 3})", 3L)]
    [InlineData("return table.maxn({[1] = 1, [7] = 2, x = 3})", 7L)]
    [InlineData("return math.pow(2, 10)", 1024.0)]
    [InlineData("return math.log10(1000)", 3.0)]
    [InlineData("return select('#', unpack({1, 2, nil, 4}, 1, 4))", 4L)]
    [InlineData("return loadstring('return 1 + 1')()", 2L)]
    [InlineData("local f, e = loadstring('x = ') return e:find('%[string \"x = \"%]') ~= nil", true)]
    [InlineData("local function f() return y end setfenv(f, { y = 'env' }) return f()", "env")]
    [InlineData("local function f() return y end return getfenv(f) == _G", true)]
    [InlineData("y = 'global' local function f() return y end local function g() return y end setfenv(f, {y = 'private'}) return f() .. ',' .. g()", "private,global")]
    [InlineData("return getfenv(0) == _G and getfenv() == _G and getfenv(1) == _G", true)]
    [InlineData("local ok, e = pcall(setfenv, print, {}) return ok", false)]
    public void FiveOneFunctions(string code, object expected)
    {
        using var vm = new ScriptVM();
        // The boxed value must match in type as well as amount: math.pow has to give a double,
        // table.getn a long.
        Assert.Equal(expected, vm.DoString(code)[0]);
    }

    [Fact]
    public void ModuleDeclaresAModuleTable()
    {
        var finder = new MemoryFinder(("mylib/util.lua", """
            module("mylib.util", package.seeall)
            local secret = 'kept'
            function Hello(n) return 'hello ' .. n .. ' ' .. secret .. ' ' .. tostring(type(print)) end
            VALUE = 5
            """));
        using var vm = new ScriptVM(new Scripting.ScriptVMOptions { FileFinder = finder });
        // The module call redirects the file's later globals into mylib.util, so VALUE reads 5
        // there and nil as a plain global. package.seeall keeps print and tostring visible inside
        // it.
        var r = vm.DoString("local m = require 'mylib.util' return m.Hello('x'), mylib.util.VALUE, m._NAME, m._PACKAGE, VALUE");
        Assert.Equal(new object?[] { "hello x kept function", 5L, "mylib.util", "mylib.", null }, r);
    }

    private sealed class MemoryFinder(params (string Name, string Text)[] files) : Files.IScriptFileFinder
    {
        public byte[]? ReadFile(string fileName)
        {
            // Stored names carry the .lua extension, so the requested name is given one before
            // comparing.
            foreach (var (n, t) in files)
                if (n == Files.ScriptFileFinder.WithLuaExtension(fileName)) return System.Text.Encoding.UTF8.GetBytes(t);
            return null;
        }
    }

    [Fact]
    public void NativeModulesAreOpen()
    {
        using var vm = new ScriptVM();
        // The safe decoder returns nil for the unfinished array instead of raising an error, so
        // the script still reaches its return.
        var r = vm.DoString("local cjson = require 'cjson' return cjson.encode({a = 1}), bit.band(0xff, 0x0f), (require 'cjson.safe').decode('[')");
        Assert.Equal("{\"a\":1}", r[0]);
        Assert.Equal(15L, r[1]);
        Assert.Null(r[2]);
    }
}
