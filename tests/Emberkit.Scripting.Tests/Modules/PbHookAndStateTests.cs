/*
 * Runs Lua scripts against the pb module and compares the lines they print with expected text,
 * covering hooks, separate states and default-value options. Each test hands a script body to Run,
 * which puts the Names prelude in front and executes both in a new PbLua that already has the test
 * schemas loaded. Options, hooks and default tables set by one statement stay in force for those
 * after it, so the order inside a script matters. Nothing carries over between tests, because Run
 * disposes its Lua state.
 */
namespace Emberkit.Scripting.Tests.Modules;

/// <summary>pb's decode/encode hooks, state objects and the default-value options.</summary>
public class PbHookAndStateTests
{
    /// <summary>
    /// show sorts the keys because pairs has no fixed order, and it lists only what pairs yields,
    /// so values reached through a metatable's __index stay out of its text. The blank last line
    /// keeps a newline between the final "end" and the body. The prelude fills 12 lines of the
    /// chunk and the body starts on the 13th, which the expected position "script.lua:19" relies
    /// on.
    /// </summary>
    private const string Names = """
        local S, N, L, M = "emberkit.test.Scalars", "emberkit.test.Node", "emberkit.legacy.Legacy", "emberkit.test.Maps"
        local function show(t)
          local keys = {}
          for k in pairs(t) do keys[#keys + 1] = k end
          table.sort(keys)
          local parts = {}
          for _, k in ipairs(keys) do
            local v = t[k]
            parts[#parts + 1] = k .. "=" .. (type(v) == "table" and "{" .. show(v) .. "}" or tostring(v))
          end
          return table.concat(parts, " ")
        end

        """;

    /// <summary>
    /// The bodies use pb and DESC without a require because the PbLua constructor leaves both
    /// behind as globals.
    /// </summary>
    private static string[] Run(string body)
    {
        using var pb = new PbLua();
        return pb.Run(Names + body);
    }

    /// <summary>
    /// A hook that returns nothing leaves the decoded table in place with its changes, while a
    /// returned value replaces it, so decode can yield the string "node a". Setting a hook gives
    /// back the previous one, and an explicit nil removes it, hence "function" followed by nil.
    /// </summary>
    [Fact]
    public void DecodeHooksSeeEveryMessageAndEnumWhenEnabled()
    {
        var lines = Run("""
            local tree = pb.encode(N, {name = "a", child = {name = "b"}, children = {{name = "c"}}})
            print(pb.hook(N), pb.hook(N, function(t) t.seen = true end))
            print(pb.decode(N, tree).seen)
            pb.option("enable_hooks")
            local t = pb.decode(N, tree)
            print(t.seen, t.child.seen, t.children[1].seen, type(pb.hook(N)))
            pb.hook(N, function(t) return "node " .. t.name end)
            print(pb.decode(N, tree))
            print(type(pb.hook(N, nil)), pb.hook(N))
            pb.hook("emberkit.test.Color", function(v) return v:lower() end)
            print(pb.decode(S, pb.encode(S, {color = "RED"})).color)
            pb.hook("emberkit.test.Scalars", function(t) return t.s end)
            print(next(pb.decode(M, pb.encode(M, {items = {[3] = {s = "three"}}})).items))
            pb.option("disable_hooks")
            print(pb.decode(S, pb.encode(S, {color = "RED"})).color)
            """);
        // The second line is nil because a hook is stored but not run until enable_hooks. Near the
        // end, the enum hook receives the name "RED", and the message hook turns the map value
        // items[3] into a plain string.
        Assert.Equal(
        [
            "nil\tnil",
            "nil",
            "true\ttrue\ttrue\tfunction",
            "node a",
            "function\tnil",
            "red",
            "3\tthree",
            "RED",
        ], lines);
    }

    /// <summary>
    /// The hook runs on the value before it is checked and written, so "MAGENTA" can become "BLUE"
    /// and a returned 5 fails as a non-table. In the map case the first entry's hook clears items
    /// and adds 51 new keys; the other original key is then gone and the new ones were not in the
    /// key list, so one entry is written.
    /// </summary>
    [Fact]
    public void EncodeHooksReplaceValuesWhenEnabled()
    {
        var lines = Run("""
            pb.encode_hook(N, function(t) return {name = t.name:upper(), child = t.child} end)
            print(pb.decode(N, pb.encode(N, {name = "x"})).name)
            pb.option("enable_enchooks")
            local t = pb.decode(N, pb.encode(N, {name = "x", child = {name = "y"}}))
            print(t.name, t.child.name)
            pb.encode_hook("emberkit.test.Color", function(v) if v == "MAGENTA" then return "BLUE" end end)
            print(pb.tohex(pb.encode(S, {color = "MAGENTA", i32 = 1})))
            pb.encode_hook(N, function() return 5 end)
            print(pcall(pb.encode, N, {}))
            -- A hook that rebuilds the map being written: keys taken before the walk, vanished ones skipped.
            local items = {[1] = {s = "a"}, [2] = {s = "b"}}
            pb.encode_hook(S, function(t)
              for k in pairs(items) do items[k] = nil end
              for i = 10, 60 do items[i] = {s = "new"} end
            end)
            local ok, bytes = pcall(pb.encode, M, {items = items})
            local count = 0
            for k in pairs(pb.decode(M, bytes).items) do count = count + 1 end
            print(ok, count)
            pb.option("disable_enchooks")
            print(pb.tohex(pb.encode(N, {name = "q"})))
            """);
        // In the hex line, 18 01 is i32 (field 3) with value 1, and 80 01 is the key of color
        // (field 16). The ten bytes after it are BLUE, whose number -3 is sign-extended to 64
        // bits.
        Assert.Equal(
        [
            "x",
            "X\tY",
            "18 01 80 01 FD FF FF FF FF FF FF FF FF 01",
            "false\tbad argument #2 to 'pb.encode' (table expected for type '.emberkit.test.Node', got number)",
            "true\t1",
            "0A 01 71",
        ], lines);
    }

    /// <summary>
    /// Lua adds the position to the string error "boom", but not to a table or to an error raised
    /// with level 0, so these three show that pb adds and removes nothing. The last print shows
    /// that clearing a type drops its encode hook, and that loading the schema again does not bring
    /// it back.
    /// </summary>
    [Fact]
    public void HookErrorsPassThroughUnchanged()
    {
        var lines = Run("""
            pb.option("enable_hooks")
            pb.option("enable_enchooks")
            local red = pb.encode(S, {color = "RED"})
            pb.hook("emberkit.test.Color", function() error({code = 7}) end)
            local ok, e = pcall(pb.decode, S, red)
            print(ok, type(e), e.code)
            pb.hook("emberkit.test.Color", function() error("boom") end)
            print(pcall(pb.decode, S, red))
            pb.encode_hook(N, function() error("no", 0) end)
            print(pcall(pb.encode, N, {}))
            print(pcall(pb.hook, "nope"))
            print(pcall(pb.encode_hook, N, 5))
            pb.clear(N)
            assert(pb.load(DESC))
            print(pb.encode_hook(N))
            """);
        Assert.Equal(
        [
            "false\ttable\t7",
            "false\tscript.lua:19: boom",
            "false\tno",
            "false\tbad argument #1 to 'pb.hook' (type not found)",
            "false\tbad argument #2 to 'pb.encode_hook' (function expected, got number)",
            "nil",
        ], lines);
    }

    /// <summary>
    /// pb.state() returns the current state, while pb.state(nil) installs an empty one and returns
    /// the one it replaces. Lua evaluates arguments left to right, so pb.type(S) in the same print
    /// already looks at the new state. The print function serves only as a recognisable hook value;
    /// hooks are not enabled here.
    /// </summary>
    [Fact]
    public void StatesKeepTypesAndOptionsApart()
    {
        var lines = Run("""
            local first = pb.state()
            print(tostring(first):match("^pb.State: ") ~= nil, pb.state() == first)
            pb.hook(N, print)
            print(pb.state(nil) == first, pb.type(S), pb.state() ~= first)
            pb.option("enum_as_value")
            assert(pb.load(DESC))
            local second = pb.state(first)
            print(second ~= first, pb.type(S) ~= nil, pb.decode(S, pb.encode(S, {color = "RED"})).color, pb.hook(N) == print)
            pb.state(second)
            print(pb.decode(S, pb.encode(S, {color = "RED"})).color, pb.hook(N))
            print(pcall(pb.state, {}))
            """);
        // RED and then 1 for the same enum value show that enum_as_value belongs to the second
        // state alone.
        Assert.Equal(
        [
            "true\ttrue",
            "true\tnil\ttrue",
            "true\ttrue\tRED\ttrue",
            "1\tnil",
            "false\tbad argument #1 to 'pb.state' (pb.State expected, got table)",
        ], lines);
    }

    /// <summary>
    /// Options build up from one pb.option call to the next, so each printed line reflects the
    /// calls before it. With use_default_metatable, show prints only id=1 while t.level still reads
    /// 7 through __index.
    /// </summary>
    [Fact]
    public void DefaultOptionsShapeDecodedTables()
    {
        var lines = Run("""
            print(show(pb.decode(N, "")), show(pb.decode(L, pb.encode(L, {id = 1}))))
            pb.option("use_default_metatable")
            local t = pb.decode(L, pb.encode(L, {id = 1}))
            print(show(t), t.level, t.name, getmetatable(t).__index == pb.defaults(L), pb.decode(N, "").name)
            pb.option("no_default_values")
            print(show(pb.decode(N, "")), getmetatable(pb.decode(L, "")))
            pb.option("decode_default_array")
            print(show(pb.decode(N, "")), show(pb.decode(M, "")))
            pb.option("decode_default_message")
            print(show(pb.decode(N, "")))
            pb.option("auto_default_values")
            print(show(pb.decode(N, "")))
            pb.option("no_decode_default_array")
            pb.option("no_decode_default_message")
            print(show(pb.decode(N, pb.encode(N, {child = {}}))))
            """);
        Assert.Equal(
        [
            // proto3 messages that get defaults also get empty tables for their repeated and map fields.
            "children={} name=\tid=1",
            "id=1\t7\tanon\ttrue\t",
            "\tnil",
            "children={}\tcounts={} flags={} items={} names={} weights={}",
            // A type inside itself gets one default table, not one in another without end (the reference module crashes).
            "child={children={}} children={}",
            "child={children={} name=} children={} name=",
            "child={children={} name=} children={} name=",
        ], lines);
    }

    /// <summary>
    /// opt_i32 tracks presence, so its zero is written even without encode_default_values: 88 01 is
    /// the key of field 17. The other zeros appear only once the option is on. Passing true to
    /// pb.defaults discards the custom table and returns it, after which level reads 7 again
    /// instead of 99.
    /// </summary>
    [Fact]
    public void DefaultsTablesCanBeReplacedAndZeroValuesEncoded()
    {
        var lines = Run("""
            local zeros = {i32 = 0, s = "", b = false, color = 0, opt_i32 = 0}
            print(pb.tohex(pb.encode(S, zeros)))
            pb.option("encode_default_values")
            print(pb.tohex(pb.encode(S, zeros)))
            pb.option("no_encode_default_values")
            local mine = {level = 99}
            print(pb.defaults(L, mine) == mine, pb.defaults(L) == mine)
            pb.option("use_default_values")
            print(show(pb.decode(L, "")))
            print(pb.defaults(L, true) == mine, pb.defaults(L) == mine, pb.defaults(L).level)
            pb.option("encode_order")
            pb.option("no_encode_order")
            print(pcall(pb.defaults, "nope"))
            """);
        Assert.Equal(
        [
            "88 01 00",
            "18 00 68 00 72 00 80 01 00 88 01 00",
            // Setting a table gives back the one before; decoding copies the schema's defaults, not the table set.
            "false\ttrue",
            "big=-9000000000 blob=a\\001b f=inf level=7 mode=SLOW name=anon on=true ratio=0.5",
            "true\tfalse\t7",
            "false\tbad argument #1 to 'pb.defaults' (type not found)",
        ], lines);
    }
}
