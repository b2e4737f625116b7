/*
 * Tests how scripts are located and loaded through IScriptFileFinder, by require, dofile and
 * DoFile alike. Most tests hand the VM a MemoryFinder, which serves bytes from a dictionary and
 * records the names it was asked for; the default ScriptFileFinder is tried on real files in a
 * temporary folder. Other tests cover error messages, native modules and precompiled chunks.
 */
using System.Text;
using Emberkit.Scripting.Files;

namespace Emberkit.Scripting.Tests;

public sealed class FinderTests : IDisposable
{
    /// <summary>
    /// Each test instance gets its own folder, which Dispose removes with everything in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ek-finder-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private void Write(string rel, string text)
    {
        string path = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Serves files from memory. A null result tells the VM that there is no such file, which lets
    /// require go on to its usual 'not found' message.
    /// </summary>
    private sealed class MemoryFinder : IScriptFileFinder
    {
        public readonly Dictionary<string, byte[]> Files = new();
        public readonly List<string> Asked = [];
        public byte[]? ReadFile(string fileName)
        {
            // The name is recorded before the extension is added and before the lookup, so Asked
            // shows exactly what the VM passed, misses included.
            Asked.Add(fileName);
            return Files.TryGetValue(ScriptFileFinder.WithLuaExtension(fileName), out var b) ? b : null;
        }
    }

    [Fact]
    public void RequireDofileAndEntryScriptAskTheFinder()
    {
        var finder = new MemoryFinder();
        finder.Files["main.lua"] = Encoding.UTF8.GetBytes("local m = require 'ui.panel' return m.name, dofile('extra.lua')");
        finder.Files["ui/panel.lua"] = Encoding.UTF8.GetBytes("return { name = 'panel' }");
        finder.Files["extra.lua"] = Encoding.UTF8.GetBytes("return 42");
        using var vm = new ScriptVM(new ScriptVMOptions { FileFinder = finder });
        Assert.Equal(new object?[] { "panel", 42L }, vm.DoFile("main.lua"));
        // The order follows execution. require turns 'ui.panel' into 'ui/panel' and leaves the
        // extension to the finder, while DoFile and dofile pass their names on unchanged.
        Assert.Equal(["main.lua", "ui/panel", "extra.lua"], finder.Asked);
    }

    [Fact]
    public void ScriptsCannotLoadNativeCode()
    {
        // Debian's lua-cjson is a real C module on the machine: pointing package.cpath at it still loads nothing.
        const string cModules = "/usr/lib/x86_64-linux-gnu/lua/5.4";
        // Without a real module at that path, a failed require would prove nothing, so its absence
        // fails the test.
        Assert.True(File.Exists(Path.Combine(cModules, "cjson.so")), "lua-cjson for Lua 5.4 is not installed");
        using var vm = new ScriptVM(new ScriptVMOptions { FileFinder = new MemoryFinder() });
        // Clearing package.loaded and package.preload forces require to go through the searchers,
        // with cpath already pointing at the module.
        var r = vm.DoString($$"""
            local before = package.cpath
            package.cpath = '{{cModules}}/?.so'
            package.loaded.cjson, package.preload.cjson = nil, nil
            local ok, err = pcall(require, 'cjson')
            return package.loadlib, before, #package.searchers, ok, err
            """);
        Assert.Null(r[0]);
        Assert.Equal("", r[1]);
        // Standard Lua 5.4 has four searchers, two of them for C libraries; two remain here. The
        // error must not list any .so path, which shows that the changed cpath was not searched.
        Assert.Equal(2L, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("module 'cjson' not found:", (string)r[4]!);
        Assert.DoesNotContain(".so", (string)r[4]!);
    }

    [Fact]
    public void MissingModuleGivesLuasUsualMessage()
    {
        using var vm = new ScriptVM(new ScriptVMOptions { FileFinder = new MemoryFinder() });
        var e = Assert.Throws<ScriptException>(() => vm.DoString("require 'not.there'"));
        Assert.Contains("module 'not.there' not found:", e.Message);
        Assert.Contains("no field package.preload['not.there']", e.Message);
    }

    [Fact]
    public void SyntaxErrorInModuleNamesTheFile()
    {
        var finder = new MemoryFinder();
        finder.Files["broken.lua"] = Encoding.UTF8.GetBytes("return (");
        using var vm = new ScriptVM(new ScriptVMOptions { FileFinder = finder });
        var e = Assert.Throws<ScriptException>(() => vm.DoString("require 'broken'"));
        // A file that is found but does not parse gets a different message from a missing one,
        // naming both module and file.
        Assert.Contains("error loading module 'broken' from file 'broken.lua'", e.Message);
    }

    [Fact]
    public void DefaultFinderSearchesPatternsAndCanBeSwapped()
    {
        Write("scripts/a/b.lua", "return 'found b'");
        Write("other/c.lua", "return 'found c'");
        var finder = new ScriptFileFinder();
        finder.AddSearchPath(Path.Combine(_dir, "scripts"));
        Assert.Throws<ArgumentException>(() => finder.AddSearchPath("relative/folder"));
        // A folder is stored as a search pattern with forward slashes, where the question mark
        // stands for the module path: 'a.b' becomes scripts/a/b.lua.
        Assert.Equal(Path.Combine(_dir, "scripts").Replace('\\', '/') + "/?.lua", finder.SearchPaths[0]);
        using var vm = new ScriptVM(new ScriptVMOptions { FileFinder = finder });
        // The extra parentheses cut the results to one, because require in Lua 5.4 also returns
        // loader data as a second value.
        Assert.Equal(new object?[] { "found b" }, vm.DoString("return (require('a.b'))"));
        // This file lies outside the search path and is found by its absolute path. The long
        // brackets keep backslashes in the path from being read as escapes.
        Assert.Equal(new object?[] { "found c" }, vm.DoString($"return dofile([[{Path.Combine(_dir, "other", "c.lua")}]])"));
        Assert.Null(finder.FindFile("a/missing"));

        var memory = new MemoryFinder();
        memory.Files["a/z.lua"] = "return 'memory'"u8.ToArray();
        // The finder can be replaced on a running VM. 'a.z' exists only in memory and was not
        // required before, so the result must come from the new finder.
        vm.FileFinder = memory;
        Assert.Equal(new object?[] { "memory" }, vm.DoString("return (require('a.z'))"));
    }

    [Fact]
    public void BinaryChunksLoadLikeSource()
    {
        using var vm = new ScriptVM();
        vm.DoString("DUMP = string.dump(function() return 'compiled', 6 * 7 end)");
        byte[] raw = BinaryFrom(vm, "DUMP");
        Assert.Equal(0x1B, raw[0]); // a binary chunk, not text
        var finder = new MemoryFinder();
        finder.Files["compiled.lua"] = raw;
        // A second VM shares no Lua state with the first, so the function can come only from the
        // dumped bytes, whether through DoFile, DoBytes or require.
        using var other = new ScriptVM(new ScriptVMOptions { FileFinder = finder });
        Assert.Equal(new object?[] { "compiled", 42L }, other.DoFile("compiled.lua"));
        Assert.Equal(new object?[] { "compiled", 42L }, other.DoBytes(raw, "direct"));
        Assert.Equal(new object?[] { "compiled" }, other.DoString("return (require('compiled'))"));
    }

    /// <summary>
    /// Reads a global Lua string as raw bytes, since a dumped chunk is not valid text. PushPath
    /// leaves the value on top of the stack, and the pop afterwards keeps the stack balanced.
    /// </summary>
    private static unsafe byte[] BinaryFrom(ScriptVM vm, string global)
    {
        vm.PushPath(global);
        var b = Native.LuaString.GetBytes(vm.Handle, -1)!;
        Native.LuaApi.lua_pop(vm.Handle, 1);
        return b;
    }
}
