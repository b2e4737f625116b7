using Emberkit.Engine.Platform;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Script;

/// <summary>The script utilities as scripts see them (results read back from the VM).</summary>
public sealed class UtilTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ScriptVM _vm;

    /// <summary>
    /// The shell's bindings enter the catalog before the VM is created, so that Util is there for
    /// the scripts; AppConst merely serves to name the assembly. The VM writes to the fixture
    /// host's log, which the log test reads back.
    /// </summary>
    public UtilTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
    }

    public void Dispose()
    {
        _vm.Dispose();
        _shell.Dispose();
    }

    /// <summary>
    /// Puts "return" before the expression, so it must be a single Lua expression list, and keeps
    /// the first result; further results are dropped.
    /// </summary>
    private object? Eval(string expression) => _vm.DoString("return " + expression, "util.lua")[0];

    /// <summary>
    /// Runs the call under pcall, so that the Lua error comes back as a value instead of an
    /// exception. If the call unexpectedly succeeds, assert(not ok) fails and DoString itself
    /// raises. The cast requires the error value to be a string.
    /// </summary>
    private string Error(string call) =>
        (string)_vm.DoString($"local ok, e = pcall(function() return {call} end) assert(not ok) return e", "err.lua")[0]!;

    /// <summary>
    /// Ties show the rounding rule: 2.5 gives 2 and 3.5 gives 4, while 2.51 is no tie and gives 3.
    /// For Float, 0.125 gives 0.12 and 0.375 gives 0.38. The expected values are cast from float
    /// because 0.33f widened to double is not the double 0.33; formatting with two decimals hides
    /// that difference again. Uid returns what follows the last underscore: the whole text when
    /// there is none, and an empty string when the underscore ends the text.
    /// </summary>
    [Theory]
    // Numbers round to the nearest integer with ties to even; numeric text is parsed.
    [InlineData("Util.Int(2.5)", 2L)]
    [InlineData("Util.Int(3.5)", 4L)]
    [InlineData("Util.Int(-2.5)", -2L)]
    [InlineData("Util.Int(2.51)", 3L)]
    [InlineData("Util.Int('12')", 12L)]
    [InlineData("Util.Int(7)", 7L)]
    [InlineData("Util.Int(true)", 1L)]
    [InlineData("Util.Long(2^40 + 0.5)", 1099511627776L)]
    [InlineData("Util.Long('-9000000000')", -9000000000L)]
    // Two decimal places, ties to even, through a 32-bit float: what scripts see is that float.
    [InlineData("Util.Float(1/3)", (double)0.33f)]
    [InlineData("Util.Float('7')", 7.0)]
    [InlineData("Util.Float(0.125)", (double)0.12f)]
    [InlineData("Util.Float(0.375)", (double)0.38f)]
    [InlineData("Util.Float(-1.005)", (double)-1f)]
    [InlineData("string.format('%.2f', Util.Float(1/3))", "0.33")]
    [InlineData("Util.Uid('hero_12')", "12")]
    [InlineData("Util.Uid('a_b_c')", "c")]
    [InlineData("Util.Uid('abc')", "abc")]
    [InlineData("Util.Uid('abc_')", "")]
    [InlineData("Util.CheckEnvironment()", true)]
    [InlineData("Util() ~= nil", true)]
    public void Conversions_give_scripts_these_values(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// Text must hold a whole number: '7.5' is refused, not rounded. 2^31 is 2147483648, one more
    /// than an Int32 can hold, and is reported instead of wrapping round. The nil argument produces
    /// a Lua-style bad argument message.
    /// </summary>
    [Theory]
    [InlineData("Util.Int('7.5')", "'7.5'")]
    [InlineData("Util.Int(2^31)", "Int32")]
    [InlineData("Util.Uid(nil)", "bad argument #1 to 'Uid' (string expected, got nil)")]
    public void Bad_values_are_script_errors(string call, string message)
    {
        // Matches a fragment, so the wording around it may change without breaking the test.
        Assert.Contains(message, Error(call));
    }

    /// <summary>
    /// The argument type selects the kind of result: integer bounds give an integer below the
    /// maximum, float bounds a float that may equal either end.
    /// </summary>
    [Fact]
    public void Random_ranges_leave_out_the_integer_maximum_and_keep_both_float_ends()
    {
        // Over 400 uniform draws, the chance of missing one of the three integers is about 3 ×
        // (2/3)^400, so the check on seen is practically deterministic. The asserts inside the
        // loop raise out of DoString when a draw has the wrong type or range.
        var r = _vm.DoString("""
            local seen = {}
            for _ = 1, 400 do
                local i = Util.Random(0, 3)
                assert(math.type(i) == 'integer' and i >= 0 and i < 3, i)
                seen[i] = true
                local f = Util.Random(1.5, 2.5)
                assert(math.type(f) == 'float' and f >= 1.5 and f <= 2.5, f)
            end
            return seen[0] and seen[1] and seen[2], Util.Random(5, 5), Util.Random(2.0, 2.0)
            """, "random.lua");
        // Equal bounds return the bound itself, even for integers, where the range without its
        // maximum would be empty.
        Assert.Equal(new object?[] { true, 5L, 2.0 }, r);
    }

    [Fact]
    public void GetTime_is_milliseconds_of_Unix_time()
    {
        // Clock readings before and after the call bracket the result, so no tolerance is needed
        // however slowly the test runs.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = (long)Eval("Util.GetTime()")!;
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Object_tree_shortcuts_find_children_and_siblings_and_clear_children_at_the_end_of_the_frame()
    {
        // Builds root with two branches: panel/top/title, and other with item0 to item2. The
        // second constructor argument is the parent.
        var root = new SceneObject("root");
        var panel = new SceneObject("panel", root);
        var title = new SceneObject("title", new SceneObject("top", panel));
        var other = new SceneObject("other", root);
        for (int i = 0; i < 3; i++) new SceneObject("item" + i, other);
        _vm.SetGlobal("panel", panel);
        _vm.SetGlobal("other", other);

        // Child resolves a path below the given object, Peer resolves it below that object's
        // parent, and both take a SceneObject or its Transform. A path that breaks at its first or
        // last step gives nil. The last Peer call starts from root, which has no parent, and gives
        // nil too.
        var found = _vm.DoString("""
            return Util.Child(panel, 'top/title'), Util.Child(panel.Transform, 'top').Name, Util.Child(panel, 'top/none'),
                   Util.Child(panel, 'nothing/here'), Util.Peer(panel, 'other'), Util.Peer(panel.Transform, 'other/item2').Name,
                   Util.Peer(panel.Transform.Parent.SceneObject, 'panel')
            """, "tree.lua");
        Assert.Equal(new object?[] { title, "top", null, null, other, "item2", null }, found);

        // Repeating SetActive with the same value and passing nil to ClearChild must both pass
        // without an error.
        _vm.DoString("Util.SetActive(panel, false) Util.SetActive(panel, false) Util.ClearChild(other.Transform) Util.ClearChild(nil)", "clear.lua");
        Assert.False(panel.IsSelfActive);
        // The children are still attached straight after ClearChild; they go during the Step that
        // follows. Code that counts children in the same frame therefore sees the old number.
        Assert.Equal(3, other.ChildCount);
        _shell.Host.Step();
        Assert.Equal(0, other.ChildCount);
        _vm.DoString("Util.SetActive(panel, true)", "on.lua");
        // Being active in the tree depends on the ancestors as well, so this also relies on root
        // being active.
        Assert.True(panel.IsActiveInTree);
    }

    [Fact]
    public void File_helpers_read_digests_sizes_and_text_and_name_what_failed()
    {
        string empty = Path.Combine(_shell.Root, "empty.bin");
        string text = Path.Combine(_shell.Root, "text.txt");
        File.WriteAllBytes(empty, []);
        File.WriteAllText(text, "abc 你好");
        _vm.SetGlobal("empty", empty);
        _vm.SetGlobal("text", text);
        // This path is deliberately not created, so that the helpers fail on it.
        _vm.SetGlobal("missing", Path.Combine(_shell.Root, "missing.bin"));

        var r = _vm.DoString("return Util.MD5File(empty), Util.MD5File(text), Util.FileSize(text), Util.GetFileText(text)", "files.lua");

        // FileSize counts bytes, not characters: "abc " takes 4 and the two Chinese characters
        // take 3 each in UTF-8, giving 10. WriteAllText adds no byte order mark.
        Assert.Equal(new object?[] { "d41d8cd98f00b204e9800998ecf8427e", "ad6ea602cdc18579ad5a9f384b1cc91d", 10L, "abc 你好" }, r);
        // StartsWith also shows that no script position is placed ahead of the message, so scripts
        // can test for this prefix.
        Assert.StartsWith("md5file() fail, error:", Error("Util.MD5File(missing)"));
        Assert.Contains("missing.bin", Error("Util.MD5File(missing)"));
        Assert.Contains("missing.bin", Error("Util.FileSize(missing)"));
    }

    [Theory]
    [InlineData(PlatformCode.Android, true)]
    [InlineData(PlatformCode.LinuxDesktop, false)]
    public void The_relative_path_is_the_device_copy_on_a_phone_and_the_package_data_elsewhere(PlatformCode platform, bool phone)
    {
        _shell.Facts.Platform = platform;
        string expected = phone ? "file:///" + Util.PersistDataPath : "file://" + ShellEnvironment.DataPath + "/";
        Assert.Equal(expected, Eval("Util.GetRelativePath()"));
        Assert.Equal(Util.PersistDataPath, Eval("Util.PersistDataPath"));
        Assert.Equal(Util.StreamAssetPath(), Eval("Util.StreamAssetPath()"));
        Assert.Equal("file:///data/app/x/files.txt", Eval("Util.PersistPath2Url('/data/app/x/files.txt')"));
        Assert.Equal("android/", Eval("Util.GetPlatformFolder()"));
    }

    [Fact]
    public void Log_lines_keep_their_level_and_values_get_the_colour_mark_up()
    {
        // Text passed to Log is written as it is, whereas the number 42 gets wrapped in colour
        // mark-up.
        _vm.DoString("""
            Util.Log('plain') Util.Log(42) Util.LogWarning('careful') Util.LogError('broken')
            Util.TimeCountStart() Util.TimeCountEnd('load')
            """, "log.lua");
        var lines = _shell.Log;
        Assert.Contains("Info plain", lines);
        Assert.Contains("Info <color=#EE6A50>42</color>", lines);
        Assert.Contains("Warning careful", lines);
        Assert.Contains("Error broken", lines);
        // The Chinese text reads "code execution time" and "milliseconds". The fraction is
        // optional in the pattern because an elapsed time may come out whole.
        Assert.Matches(@"^Info load 代码执行时间：\d+(\.\d+)?\(毫秒\)$", Assert.Single(_shell.LogLines("代码执行时间")));
    }

    [Fact]
    public void Without_the_Lua_runtime_manager_CallMethod_returns_nil_and_ClearMemory_still_collects()
    {
        var holder = new ResourceCopies();
        _shell.Host.SetService(holder);
        _vm.DoString("Module = { f = function() error('must not be called') end }", "module.lua");
        Assert.Equal(new object?[] { true, null }, _vm.DoString("return pcall(Util.CallMethod, 'Module', 'f', 1, 2)", "call.lua"));
        _vm.DoString("Util.ClearMemory() Util.SetPre()", "memory.lua");
        // Its first step is the engine's: the resources nothing references are unloaded.
        Assert.Equal(1, holder.Freed);
    }

    private sealed class ResourceCopies : Engine.Core.IResourceHolder
    {
        public int Freed;
        public void FreeUnused() => Freed++;
    }

    /// <summary>
    /// Walks one package folder through its states: 0 outside development whatever the folder
    /// holds, then -1 until files.txt exists, since another file does not count. A missing data
    /// folder also gives -1 instead of an exception. The fixture is declared after the package, so
    /// it is disposed before the folder it uses.
    /// </summary>
    [Fact]
    public void The_runtime_file_check_runs_only_in_the_development_environment()
    {
        using var package = new ScratchPackage();
        using var shell = new ShellFixture(package.Path);
        string data = Path.Combine(package.Path, "data");

        Assert.Equal(0, Util.CheckRuntimeFile());
        shell.Facts.IsDevelopmentEnvironment = true;
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(data, "other.txt"), "x");
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(data, "files.txt"), "a|b");
        Assert.Equal(0, Util.CheckRuntimeFile());
        Directory.Delete(data, recursive: true);
        Assert.Equal(-1, Util.CheckRuntimeFile());
    }
}

/// <summary>Util and the waits with the real Lua runtime manager in place.</summary>
public sealed class UtilWithRuntimeTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void CallMethod_reaches_module_functions_and_the_managers_VM_has_the_waits_on_the_manager()
    {
        _shell.UseSettings("\"AppName\": \"Demo\", \"DebugMode\": true");
        var manager = new ScriptGame(_shell).Start();
        var vm = manager.Lua!;
        // Prepares three things to check later: a module function with two results, a zero-second
        // wait that records its frame, and a weak table whose entry nothing else refers to.
        vm.DoString("""
            Panel = { Sum = function(a, b, c) return a + b + c, 'sum' end }
            hits = {}
            WaitForSeconds(0, function() hits[#hits + 1] = Time.FrameCount end)
            garbage = setmetatable({}, { __mode = 'v' })
            garbage[1] = {}
            """, "game.lua");
        // Read before any further Step, so that the zero-second wait can be expected exactly one
        // frame later.
        long frame = _shell.Host.Time.FrameCount;

        // All results of the Lua function come back as an array, and the int arguments return as a
        // Lua integer, hence 6L. A missing function gives null instead of an error.
        Assert.Equal(new object?[] { 6L, "sum" }, Util.CallMethod("Panel", "Sum", 1, 2, 3));
        Assert.Null(Util.CallMethod("Panel", "Missing"));
        Util.ClearMemory();
        _shell.Host.Step();

        // The weak entry is gone only because ClearMemory ran a collection; a merely unreachable
        // table could still be there.
        Assert.Equal(new object?[] { frame + 1, true }, vm.DoString("return hits[1], garbage[1] == nil", "check.lua"));
        Assert.Same(manager, Emberkit.Shell.Script.LuaCoroutine.Mb);
    }
}

public sealed class UtilNetworkTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ScriptVM _vm;

    public UtilNetworkTests()
    {
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions());
    }

    public void Dispose()
    {
        _vm.Dispose();
        _shell.Dispose();
    }

    [Theory]
    [InlineData(Reachability.Unreachable, false, false)]
    [InlineData(Reachability.LocalAreaNetwork, true, true)]
    [InlineData(Reachability.CarrierData, true, false)]
    public void Network_facts_follow_the_reachability(Reachability forced, bool available, bool wifi)
    {
        NetworkCheck.Of(_shell.Host).Override = forced;
        Assert.Equal(new object?[] { available, wifi }, _vm.DoString("return Util.NetAvailable, Util.IsWifi", "net.lua"));
    }
}
