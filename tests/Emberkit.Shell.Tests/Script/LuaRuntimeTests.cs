using Emberkit.Scripting;
using Emberkit.Scripting.Engine;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Script;

public sealed class LuaRuntimeTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    /// <summary>
    /// Starts capturing log lines on construction, so it is built before a test does anything that
    /// logs.
    /// </summary>
    private readonly ScriptGame _game;

    public LuaRuntimeTests() => _game = new ScriptGame(_shell);

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Switches off debug and byte mode, which makes the loader unscramble loose files. `members`
    /// is raw JSON placed after a comma, so it needs no leading comma of its own; an empty string
    /// adds nothing.
    /// </summary>
    private void Release(string members = "") =>
        _shell.UseSettings("\"AppName\": \"Demo\", \"DebugMode\": false, \"LuaByteMode\": false" + (members.Length > 0 ? ", " + members : ""));

    private const string RecordingGame = """
        local util = require "game.util"
        Record = { updates = {}, unscaled = {}, late = 0, fixed = {}, mainArgs = -1 }
        print("main.lua ran in frame " .. Time.FrameCount)
        function Main(...)
          Record.mainArgs = select("#", ...)
          print("Main ran in frame " .. Time.FrameCount .. " " .. util.greet())
          UpdateEvent:Add(function(dt, udt) Record.updates[#Record.updates + 1] = dt; Record.unscaled[#Record.unscaled + 1] = udt end)
          AfterUpdateEvent:Add(function() Record.late = Record.late + 1 end)
          FixedStepEvent:Add(function(fdt) Record.fixed[#Record.fixed + 1] = fdt end)
        end
        Game = { Sum = function(a, b, c) return a + b + c, "sum" end }
        """;

    /// <summary>
    /// Loaded by `require "game.util"`. Its "hello" ends the line that `Main` logs, which proves
    /// the module was found and run.
    /// </summary>
    private const string UtilModule = "local M = {} function M.greet() return 'hello' end return M";

    private static List<double> Numbers(object? table)
    {
        var t = (ScriptTable)table!;
        return Enumerable.Range(1, t.Length).Select(i => Convert.ToDouble(t[i], System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    [Fact]
    public void The_script_VM_is_capped_as_the_settings_record_says_and_a_script_past_the_cap_fails_alone()
    {
        Release("\"LuaMemoryLimitMB\": 48");
        _game.Loose("main.lua", "function Main() end");
        var manager = _game.Start();
        _shell.Host.RunFrames(3);
        Assert.Equal(48L << 20, manager.Lua!.MemoryLimit);
        var r = manager.Lua.DoString("""
            local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = string.rep("m", 4096) .. i end end)
            collectgarbage()
            return ok, e
            """);
        Assert.Equal([false, "not enough memory"], r);
        _shell.Host.RunFrames(3);
        Assert.Equal([3L], manager.Lua.DoString("return 1 + 2"));
    }

    [Fact]
    public void A_scrambled_loose_game_runs_main_then_Main_then_drives_the_frame_events_with_the_frame_times()
    {
        Release();
        _game.Loose("main.lua", RecordingGame).Loose("game/util.lua", UtilModule);
        var manager = _game.Start();
        _shell.Host.Step();
        ScriptGame.Announce();
        long announced = _shell.Host.Time.FrameCount;
        MessageTrace.Attach(_shell.Host);
        _shell.Host.RunFrames(12);

        Assert.Equal(announced + 1, _game.FrameOf("main.lua ran in frame"));
        Assert.Contains($"main.lua ran in frame {announced + 1}", _game.Lines.Select(l => l.Text));
        Assert.Contains($"Main ran in frame {announced + 2} hello", _game.Lines.Select(l => l.Text));
        Assert.Equal(announced + 3, _game.FrameOf("message StartLuaEnd"));
        Assert.Equal(1, _game.Count("message StartLuaEnd"));
        Assert.Equal(1L, manager.Lua!.GetGlobal("Record.mainArgs"));
        Assert.Single(manager.AllComponents<ScriptFrameDriver>());

        // The driver starts the frame after "StartLuaEnd": updates from then on, one per frame.
        var record = manager.Lua.GetTable("Record")!;
        float frame = (float)ShellFixture.FrameStep;
        var updates = Numbers(record["updates"]);
        Assert.Equal(12 - 3, updates.Count);
        Assert.All(updates, dt => Assert.Equal(frame, (float)dt));
        Assert.All(Numbers(record["unscaled"]), dt => Assert.Equal(frame, (float)dt));
        Assert.Equal(12L - 3, record["late"]);
        var fixedSteps = Numbers(record["fixed"]);
        Assert.All(fixedSteps, dt => Assert.Equal(_shell.Host.Time.FixedDeltaTime, (float)dt));
        Assert.InRange(fixedSteps.Count, (int)(9 * frame / _shell.Host.Time.FixedDeltaTime) - 1, (int)(9 * frame / _shell.Host.Time.FixedDeltaTime) + 1);

        Assert.Single(_shell.LogLines("LuaManager.InitStart Start:"));
        Assert.Single(_shell.LogLines("LuaManager.InitStart End:"));
        Assert.Single(_shell.LogLines("StartMain Start:"));
        Assert.Single(_shell.LogLines("StartMain End:"));
        Assert.Single(_shell.LogLines("lua资源包读取 模式2 路径 " + Util.PersistDataPath + "  ScriptVM 0x"));
        Assert.Equal(Util.PersistDataPath + "lua/?.lua", manager.Loader!.SearchPaths[0]);
    }

    /// <summary>
    /// Follows modules into bundles: `game.util` is found as util.lua.bytes in "lua_game", and
    /// `ui.main.x` as x.lua.bytes in "lua_ui_main".
    /// </summary>
    [Fact]
    public void Script_bundles_of_the_device_copy_serve_main_and_modules_by_directory()
    {
        Release("\"LuaBundleMode\": true");
        _game.Bundle("lua", ("main.lua.bytes", RecordingGame))
            .Bundle("lua_game", ("util.lua.bytes", UtilModule))
            .Bundle("lua_ui_main", ("x.lua.bytes", "return 'x from the bundle'"));
        var manager = _game.Start();
        MessageTrace.Attach(_shell.Host);
        ScriptGame.Announce();
        _shell.Host.RunFrames(5);

        // Sorted first, so the check does not depend on the order in which the bundles were added.
        Assert.Equal(["lua", "lua_game", "lua_ui_main"], manager.Loader!.Bundles.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, _game.Count("Main ran in frame"));
        Assert.Equal(1, _game.Count("message StartLuaEnd"));
        Assert.Equal("x from the bundle", manager.Lua!.DoString("return require 'ui.main.x'")[0]);
    }

    /// <summary>
    /// Debug and byte mode both return the bytes as stored, so the plain file reads correctly and
    /// the scrambled one does not. With both off, the scrambled file reads correctly and the plain
    /// one comes out altered.
    /// </summary>
    [Theory]
    [InlineData(true, false, "debug")]
    [InlineData(false, true, "bytes")]
    [InlineData(false, false, "scrambled")]
    public void Loose_files_are_unscrambled_only_outside_debug_and_byte_mode(bool debug, bool bytes, string kind)
    {
        _shell.UseSettings($"\"AppName\": \"Demo\", \"DebugMode\": {(debug ? "true" : "false")}, \"LuaByteMode\": {(bytes ? "true" : "false")}");
        string folder = Path.Combine(_shell.Root, "scripts");
        _game.Loose("s.lua", "return 'plain'", plain: true, folder: folder)
            .Loose("t.lua", "return 'scrambled'", plain: false, folder: folder);
        var loader = new LuaLoader(bundleMode: false);
        loader.AddSearchPath(folder);

        // One name is given without ".lua" and the next with it; both find their file.
        string s = System.Text.Encoding.UTF8.GetString(loader.ReadFile("s")!);
        string t = System.Text.Encoding.UTF8.GetString(loader.ReadFile("t.lua")!);
        // Comparing two booleans checks both directions: the text must match in the named mode and
        // must not match in the others.
        Assert.Equal(kind == "scrambled", t == "return 'scrambled'");
        Assert.Equal(kind != "scrambled", s == "return 'plain'");
        Assert.Null(loader.ReadFile("missing"));
    }

    /// <summary>
    /// Directories are lowercased and joined to "lua" with underscores, while the file name keeps
    /// its case. ".lua" is added only if absent, then ".bytes". So "UI/Main/X" gives "lua_ui_main"
    /// and "X.lua.bytes".
    /// </summary>
    [Theory]
    [InlineData("main.lua", "lua", "main.lua.bytes")]
    [InlineData("main", "lua", "main.lua.bytes")]
    [InlineData("a/b/c", "lua_a_b", "c.lua.bytes")]
    [InlineData("UI/Main/X", "lua_ui_main", "X.lua.bytes")]
    [InlineData("ui/main/x.lua", "lua_ui_main", "x.lua.bytes")]
    public void A_module_path_names_its_bundle_and_asset(string path, string key, string asset) =>
        Assert.Equal((key, asset), LuaLoader.BundleAssetOf(path));

    /// <summary>
    /// The key is the file name without folder and extension, in lower case, so that it matches the
    /// keys built from module paths.
    /// </summary>
    [Theory]
    [InlineData("lua/lua_ui_main.pakra", "lua_ui_main")]
    [InlineData("lua/Lua_UI.pakra", "lua_ui")]
    [InlineData("lua/lua.pakra", "lua")]
    public void A_bundle_file_name_gives_its_key(string file, string key) => Assert.Equal(key, LuaLoader.KeyOf(file));

    /// <summary>
    /// One file exists but is no bundle, the other was never written. Neither may throw or leave an
    /// entry behind.
    /// </summary>
    [Fact]
    public void Bundles_that_are_missing_or_damaged_are_skipped()
    {
        Release("\"LuaBundleMode\": true");
        Directory.CreateDirectory(_game.LuaFolder);
        File.WriteAllText(Path.Combine(_game.LuaFolder, "lua_bad.pakra"), "not a bundle");
        var loader = new LuaLoader();
        loader.AddBundle("lua/lua_bad.pakra");
        loader.AddBundle("lua/lua_none.pakra");
        Assert.Empty(loader.Bundles);
        // "bad/x" maps to the key "lua_bad", the damaged bundle, so this shows that a lookup there
        // ends in null.
        Assert.Null(loader.ReadFile("bad/x"));
    }

    [Fact]
    public void Debug_mode_adds_no_search_path_and_reads_files_unchanged()
    {
        _shell.UseSettings("\"AppName\": \"Demo\", \"DebugMode\": true");
        var manager = _game.Start();
        // A copy, because comparing the live collection with itself would pass whatever was added
        // to it.
        var before = manager.Loader!.SearchPaths.ToList();
        ScriptGame.Announce();
        Assert.Equal(before, manager.Loader.SearchPaths);
        Assert.Equal(manager.Lua!.PackagePath.Split(';'), before);
        Assert.Equal("", manager.LuaPath);
        Assert.Single(_shell.LogLines("lua资源包读取 模式1"));
    }

    /// <summary>
    /// The two folders hold different "lua.pakra" files. The package's three bytes supply just a
    /// name, so the printed line can only come from the device copy.
    /// </summary>
    [Fact]
    public void With_the_package_as_source_the_search_path_is_the_package_but_bundles_come_from_the_device_copy()
    {
        Release("\"LuaBundleMode\": true");
        ResourceManager.IsLoadSAssets = true;
        string packageLua = Path.Combine(ShellEnvironment.DataPath, "lua");
        Directory.CreateDirectory(packageLua);
        File.WriteAllBytes(Path.Combine(packageLua, "lua.pakra"), [1, 2, 3]); // only its name is used
        _game.Bundle("lua", ("main.lua.bytes", "function Main() print('from the device copy') end"));
        try
        {
            var manager = _game.Start();
            ScriptGame.Announce();
            _shell.Host.RunFrames(4);
            Assert.Equal(ShellEnvironment.DataPath + "/", manager.LuaPath);
            Assert.Equal(ShellEnvironment.DataPath + "/lua/?.lua", manager.Loader!.SearchPaths[0]);
            Assert.Equal(1, _game.Count("from the device copy"));
        }
        finally { Directory.Delete(packageLua, recursive: true); }
    }

    /// <summary>
    /// Nothing is announced and no frame runs here; main.lua is executed directly to define `Game`.
    /// </summary>
    [Fact]
    public void CallFunction_reaches_dotted_names_returns_every_result_and_logs_a_missing_name()
    {
        Release();
        _game.Loose("main.lua", RecordingGame).Loose("game/util.lua", UtilModule);
        var manager = _game.Start();
        // Without a start the test adds the script folder itself, so that main.lua and the module
        // it requires can be found.
        manager.Loader!.AddSearchPath(_game.LuaFolder, first: true);
        manager.Lua!.DoFile("main.lua");

        Assert.Equal([6L, "sum"], manager.CallFunction("Game.Sum", 1, 2, 3));
        Assert.Null(manager.CallFunction("Game.Nothing", 1));
        // The first part of the name is already missing, and the lookup still gives null instead
        // of failing on the nil in between.
        Assert.Null(manager.CallFunction("Nope.Deeper.Still"));
        Assert.Single(_shell.LogLines("script function 'Game.Nothing' not found"));
        Assert.Equal([6L, "sum"], Util.CallMethod("Game", "Sum", 1, 2, 3));
        // Scripts call it too, with their own arguments and a table of results back.
        // Scripts see the manager's members: a table of results back, the VM read-only.
        manager.Lua.SetGlobal("manager", manager);
        // The results arrive as a Lua table, so `r[1]` is the first: 1 + 1 + 0 = 2. `Loader` reads
        // as nil because scripts do not see that member, though C# code does.
        Assert.Equal(new object?[] { 2L, "sum", true, "nil" }, manager.Lua.DoString("""
            local r = manager:CallFunction('Game.Sum', 1, 1, 0)
            manager:LuaGC()
            return r[1], r[2], manager.Lua ~= nil, type(manager.Loader)
            """, "calls.lua"));
        // Names are looked up anew on every call: a replaced table or function is the one called.
        manager.Lua.DoString("Game = { Sum = function(a) return a * 10 end }");
        Assert.Equal([10L], manager.CallFunction("Game.Sum", 1));
    }

    [Fact]
    public void A_missing_Main_stops_the_start_without_driver_or_StartLuaEnd()
    {
        Release();
        _game.Loose("main.lua", "print('no Main here')");
        var manager = _game.Start();
        MessageTrace.Attach(_shell.Host);
        ScriptGame.Announce();
        _shell.Host.RunFrames(6);
        Assert.Equal(1, _game.Count("no Main here"));
        Assert.Single(_shell.LogLines("script function 'Main' not found"));
        Assert.Empty(_shell.LogLines("StartLuaEnd"));
        Assert.Empty(manager.AllComponents<ScriptFrameDriver>());
    }

    /// <summary>
    /// The script leaves the setting alone, so the stored "EN" comes from the shell's side of the
    /// start.
    /// </summary>
    [Fact]
    public void Main_writes_the_language_code_once_when_none_is_kept()
    {
        Release();
        _game.Loose("main.lua", "function Main() end");
        _game.Start();
        ScriptGame.Announce();
        _shell.Host.RunFrames(4);
        Assert.Equal("EN", _shell.Settings.GetString(Lua_LuaManager.LangTypeKey));
    }

    [Fact]
    public void Destruction_calls_AppQuit_once_but_not_after_Close()
    {
        Release();
        var manager = _game.Start();
        manager.Lua!.DoString("Quits = 0 function AppQuit() Quits = Quits + 1 print('AppQuit called') end");
        _shell.Host.DestroyAtOnce(manager);
        Assert.Equal(1, _game.Count("AppQuit called"));
        Assert.Empty(_shell.LogLines("not found"));
        Assert.Null(manager.Lua);

        var second = new Emberkit.Engine.Core.SceneObject("Other").AttachComponent<Lua_LuaManager>();
        second.Lua!.DoString("function AppQuit() print('AppQuit after Close') end");
        second.Close();
        Assert.Null(second.CallFunction("AppQuit"));
        second.LuaGC();
        _shell.Host.DestroyAtOnce(second);
        Assert.Equal(0, _game.Count("AppQuit after Close"));
    }

    /// <summary>
    /// Shutdown and destruction both lead to `AppQuit`, and it must run just once. The function
    /// prints before it raises its error, so the call is counted even though it fails, and the
    /// error ends in the log instead of stopping the shutdown.
    /// </summary>
    [Fact]
    public void Quitting_the_run_calls_AppQuit_and_a_later_destruction_does_not_call_it_again()
    {
        Release();
        var manager = _game.Start();
        manager.Lua!.DoString("function AppQuit() print('AppQuit called') error('quit failed') end");
        _shell.Host.Shutdown();
        _shell.Host.DestroyAtOnce(manager);
        Assert.Equal(1, _game.Count("AppQuit called"));
        Assert.Single(_shell.LogLines("quit failed"));
        Assert.Null(manager.Lua);
    }

    /// <summary>
    /// Separates two outcomes: null means the scripts have no such function, while an empty array
    /// means it ran and returned nothing.
    /// </summary>
    [Theory]
    [InlineData(ScriptEntryPoints.AppQuit)]
    [InlineData(ScriptEntryPoints.Logout)]
    [InlineData("Game.Missing")]
    public void A_missing_optional_call_in_point_is_logged_by_name_and_skipped(string name)
    {
        Release();
        var manager = _game.Start();
        // "Game.Missing" needs its table to exist, or the assignment to that name further down
        // would itself raise an error.
        manager.Lua!.DoString("Game = {}");
        Assert.Null(manager.CallOptional(name));
        Assert.Single(_shell.LogLines($"the scripts define no {name}; skipped"));
        Assert.Empty(_shell.LogLines("not found"));
        manager.Lua.DoString($"called = 0 {name} = function(a) called = a end");
        Assert.Equal([], manager.CallOptional(name, 7L));
        Assert.Equal(7L, manager.Lua.GetGlobal("called"));
    }

    [Fact]
    public void A_second_start_runs_the_scripts_again_with_one_driver()
    {
        Release();
        _game.Loose("main.lua", "Starts = (Starts or 0) + 1 function Main() end");
        var manager = _game.Start();
        ScriptGame.Announce();
        _shell.Host.RunFrames(4);
        ScriptGame.Announce();
        _shell.Host.RunFrames(4);
        Assert.Equal(2L, manager.Lua!.GetGlobal("Starts"));
        Assert.Single(manager.AllComponents<ScriptFrameDriver>());
    }
}
