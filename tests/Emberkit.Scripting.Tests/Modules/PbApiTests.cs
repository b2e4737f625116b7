/*
 * Exercises the Lua pb module from the outside: type and field lookup, default values, options,
 * error texts, nesting limits and schema loading. A test creates a PbLua, passes binary input in
 * as Lua globals with SetBytes, runs a script and compares the printed lines that Run returns.
 * With load: false the VM starts without the test schemas, and the script requires pb and loads
 * descriptors itself. PbHandBuiltDescriptorTests builds its descriptors in C# to reach shapes such
 * as omitted field types, names not yet loaded and repeated field names.
 */
using Emberkit.Scripting.Tests.Modules.Proto;
using Google.Protobuf;

namespace Emberkit.Scripting.Tests.Modules;

/// <summary>pb's loading, introspection, defaults, options and error reporting.</summary>
public class PbApiTests
{
    /// <summary>
    /// Pins the values that the lookup functions return, including how many there are: a field in a
    /// oneof yields two more, the oneof's name and index, as "text" does with "kind" and 0.
    /// </summary>
    [Fact]
    public void IntrospectionDescribesTheLoadedTypes()
    {
        using var pb = new PbLua();
        var lines = pb.Run("""
            print(pb.type("emberkit.test.Scalars"))
            print(pb.type(".emberkit.test.Color"))
            print(pb.type(".emberkit.test.Maps.CountsEntry"))
            print(pb.type("nope"))
            local names = {}
            for name, base, kind in pb.types() do names[#names + 1] = name .. ":" .. kind end
            print(#names, names[1], names[#names])
            print(pb.field("emberkit.test.Scalars", "color"))
            print(pb.field("emberkit.test.Scalars", 4))
            print(pb.field("emberkit.test.Repeated", "unpacked"))
            print(pb.field("emberkit.test.Repeated", "i32"))
            print(pb.field("emberkit.test.Choice", "text"))
            print(pb.field("emberkit.legacy.Legacy", "name"))
            print(pb.field("emberkit.test.Maps", "items"))
            print(pb.field("emberkit.test.Scalars", "missing"), pb.field("nope", "x"))
            local fields = {}
            for name, number in pb.fields("emberkit.test.Choice") do fields[#fields + 1] = name .. "=" .. number end
            print(table.concat(fields, " "))
            print(pb.enum("emberkit.test.Color", "BLUE"), pb.enum("emberkit.test.Color", -3), pb.enum("emberkit.test.Color", 7), pb.enum("emberkit.test.Color", "X"))
            """);
        // Failed lookups return no value at all, so a lone pb.type("nope") prints an empty line.
        // Lua cuts a call in the middle of an argument list to exactly one value but expands the
        // last one. The two failed field lookups therefore print one "nil", and in the enum line
        // the unknown number 7 gives "nil" while the unknown name "X" adds nothing.
        Assert.Equal(
        [
            ".emberkit.test.Scalars\tScalars\tmessage",
            ".emberkit.test.Color\tColor\tenum",
            ".emberkit.test.Maps.CountsEntry\tCountsEntry\tmap",
            "",
            "14\t.emberkit.test.Color:enum\t.emberkit.legacy.Legacy.Inner:message",
            "color\t16\t.emberkit.test.Color\tnil\toptional",
            "i64\t4\tint64\tnil\toptional",
            "unpacked\t10\tint32\tnil\trepeated",
            "i32\t1\tint32\tnil\tpacked",
            "text\t2\tstring\tnil\toptional\tkind\t0",
            "name\t2\tstring\tanon\toptional",
            "items\t3\t.emberkit.test.Maps.ItemsEntry\tnil\trepeated",
            "nil",
            "number=1 text=2 msg=3 color=4 after=5",
            "-3\tBLUE\tnil",
        ], lines);
    }

    [Fact]
    public void DefaultsFollowTheSchemaAndTheOptions()
    {
        using var pb = new PbLua();
        // show sorts the keys because pairs has no fixed order, and skips __index, which is not a
        // field. It sees only values stored in the table itself, so defaults appear only when
        // decode has copied them in. The options persist in this pb state, so the order of the
        // calls is part of the test.
        var lines = pb.Run("""
            local function show(t)
              local keys = {}
              for k in pairs(t) do if k ~= "__index" then keys[#keys + 1] = k end end
              table.sort(keys)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = k .. "=" .. tostring(t[k]) end
              return table.concat(parts, " ")
            end
            local L = "emberkit.legacy.Legacy"
            local d = pb.defaults(L)
            print(show(d))
            print(d == pb.defaults(L), #d.blob, d.blob == "a\1b")
            print(show(pb.decode(L, pb.encode(L, {id = 3}))))
            pb.option("use_default_values")
            print(show(pb.decode(L, pb.encode(L, {id = 3, level = 1}))))
            print(show(pb.decode("emberkit.test.Choice", "")))
            print(show(pb.decode("emberkit.test.Scalars", "")))
            pb.option("enum_as_value")
            print(pb.defaults(L).mode, pb.decode(L, "").no_default_mode)
            pb.option("no_default_values")
            pb.option("enum_as_name")
            print(show(pb.decode(L, "")))
            """);
        // The blob default has 6 characters (a, backslash, 0, 0, 1, b), so it differs from the
        // 3-byte string "a\1b". An encoded level of 1 wins over the declared 7. Choice shows only
        // "after", as its other fields sit in a oneof. The mode stays "SLOW" after enum_as_value
        // because the defaults table had been built earlier.
        Assert.Equal(
        [
            // proto2: only declared defaults; proto3: every singular field without presence. A bytes default is
            // the descriptor's escaped text, and a defaults table, once built, keeps its values (as in the reference module).
            "big=-9000000000 blob=a\\001b f=inf level=7 mode=SLOW name=anon on=true ratio=0.5",
            "true\t6\tfalse",
            "id=3",
            "big=-9000000000 blob=a\\001b f=inf id=3 level=1 mode=SLOW name=anon on=true ratio=0.5",
            "after=0",
            "b=false by= color=COLOR_UNSPECIFIED d=0.0 f=0.0 fx32=0 fx64=0 i32=0 i64=0 s= s32=0 s64=0 sfx32=0 sfx64=0 u32=0 u64=0",
            "SLOW\tnil",
            "",
        ], lines);
    }

    /// <summary>
    /// Pairs a Lua statement that must set a local r with the expected error text, or with the
    /// printed result when it starts with "true" and a tab. Byte strings use Lua's decimal escapes,
    /// where a tag is field number times 8 plus wire type. So \24 is field 3 as a varint with no
    /// value after it, and \26 is field 3 as bytes, which does not fit an int32. The accepted
    /// \252\1 decodes to 252, field 31 with wire type 4.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "local r = pb.encode('nope', {})", "bad argument #1 to 'encode' (type 'nope' does not exists)" },
        { "local r = pb.encode('emberkit.test.Scalars', 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "local r = pb.encode('emberkit.test.Scalars', {i32 = 'x'})", "bad argument #2 to 'encode' (number/'#number' expected for field 'i32', got string)" },
        { "local r = pb.encode('emberkit.test.Scalars', {i32 = 1.5})", "bad argument #2 to 'encode' (number/'#number' expected for field 'i32', got string)" },
        { "local r = pb.encode('emberkit.test.Scalars', {s = {}})", "bad argument #2 to 'encode' (string expected for field 's', got table)" },
        { "local r = pb.encode('emberkit.test.Scalars', {b = 'yes'})", "true\th\x01" },
        { "local r = pb.encode('emberkit.test.Scalars', {color = 'PURPLE'})", "bad argument #2 to 'encode' (can not encode unknown enum 'PURPLE' at field 'color')" },
        { "local r = pb.encode('emberkit.test.Repeated', {i32 = 5})", "bad argument #2 to 'encode' (table expected at field 'i32', got number)" },
        { "local r = pb.encode('emberkit.test.Repeated', {items = {1}})", "bad argument #2 to 'encode' (table expected at field 'items', got number)" },
        { "local r = pb.encode('emberkit.test.Maps', {names = {x = 'y'}})", "bad argument #2 to 'encode' (number/'#number' expected for field 'key', got string)" },
        { "local n = {} n.child = n local r = pb.encode('emberkit.test.Node', n)", "bad argument #2 to \'encode\' (message nesting too deep (more than 100 levels) in type \'.emberkit.test.Node\')" },
        { "local r = pb.decode('emberkit.test.Scalars', {})", "bad argument #2 to 'decode' (string/buffer/slice expected, got table)" },
        { "local r = pb.decode('emberkit.test.Scalars', '\\24')", "invalid varint value at offset 2" },
        { "local r = pb.decode('emberkit.test.Scalars', '\\114\\5ab')", "unfinished bytes (len 5 at offset 3)" },
        { "local r = pb.decode('emberkit.test.Scalars', '\\21\\1\\2')", "invalid fixed32 value at offset 2" },
        { "local r = pb.decode('emberkit.test.Scalars', '\\26\\1')", "type mismatch for field 'i32' at offset 2, varint expected for type int32, got bytes" },
        { "local r = select('#', pb.decode('emberkit.test.Scalars', '\\0'))", "true\t1" },
        { "local r = select('#', pb.decode('emberkit.test.Scalars', '\\255\\7'))", "true\t1" },
        { "local r = select('#', pb.decode('emberkit.test.Scalars', '\\252\\1'))", "true\t1" },
        { "local r = select('#', pb.decode('emberkit.test.Scalars', '\\251\\1'))", "true\t1" },
        { "local r = pb.option('fast')", "bad argument #1 to 'option' (invalid option 'fast')" },
        { "local r = pb.defaults('nope')", "bad argument #1 to 'defaults' (type not found)" },
        { "local r = pb.load({})", "bad argument #1 to 'load' (string/buffer/slice expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsRaiseClearErrors(string call, string message)
    {
        using var pb = new PbLua();
        // The statement runs inside a Lua function on the script's only line, so a raised error
        // carries the position "script.lua:1:", which the last assertion puts before the expected
        // message.
        var lines = pb.Run($"local ok, e = pcall(function() {call} return r end) print(ok, e)");
        // A few rows are calls that the reference module accepts: their message is the printed result.
        if (message.StartsWith("true\t", StringComparison.Ordinal))
        {
            Assert.Equal([message], lines);
            return;
        }
        Assert.Equal([$"false\tscript.lua:1: {message}"], lines);
    }

    /// <summary>
    /// Feeds damaged input to decode and load. Cut messages must either decode or fail with an
    /// error that names an offset; for random bytes it is enough that the state survives and still
    /// knows its types.
    /// </summary>
    [Fact]
    public void TruncatedAndRandomBytesNeverCrash()
    {
        using var pb = new PbLua();
        var full = new Repeated
        {
            I32 = { 1, 300, -5 }, S = { "hello", "wörld" }, Items = { new Scalars { S = "x", I64 = -1, D = 2 } }, U64 = { ulong.MaxValue },
        }.ToByteArray();
        pb.SetBytes("FULL", full);
        // Tries each proper prefix, starting with the empty one. A cut between two fields leaves a
        // valid shorter message, so successes are expected too. The sum check proves that no error
        // lacked an offset.
        var lines = pb.Run("""
            local errors, oks = 0, 0
            for n = 0, #FULL - 1 do
              local ok, e = pcall(pb.decode, "emberkit.test.Repeated", FULL:sub(1, n))
              if ok then oks = oks + 1 elseif e:find("offset %d+") then errors = errors + 1 else print("odd error", e) end
            end
            print(errors > 0, errors + oks == #FULL)
            """);
        Assert.Equal(["true\ttrue"], lines);

        // A fixed seed repeats the same blobs on each run, so a failure can be reproduced.
        var random = new Random(1234);
        var blobs = new List<string>();
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive, so lengths run from 1 to 39 bytes.
            var b = new byte[random.Next(1, 40)];
            random.NextBytes(b);
            blobs.Add(Convert.ToHexString(b));
        }
        // Hex digits never contain a comma, so the script can split the joined list at commas and
        // turn each pair of digits back into a byte.
        pb.SetBytes("BLOBS", System.Text.Encoding.ASCII.GetBytes(string.Join(",", blobs)));
        // The pcall results are ignored on purpose, since random bytes may or may not be valid.
        // Loading them must not lose the known schema, which the final pb.type call checks.
        lines = pb.Run("""
            local n = 0
            for hex in BLOBS:gmatch("[^,]+") do
              local bytes = hex:gsub("..", function(h) return string.char(tonumber(h, 16)) end)
              for _, t in ipairs({"emberkit.test.Scalars", "emberkit.test.Repeated", "emberkit.test.Maps", "emberkit.test.Node", "emberkit.legacy.Legacy"}) do
                pcall(pb.decode, t, bytes)
              end
              pcall(pb.load, bytes)
              n = n + 1
            end
            print(n, pb.type("emberkit.test.Scalars") ~= nil)
            """);
        Assert.Equal(["2000\ttrue"], lines);
    }

    [Fact]
    public void DeepMessagesStopAtTheNestingLimit()
    {
        using var pb = new PbLua();
        // Wraps a leaf in the given number of parents, so the result holds levels + 1 messages and
        // the leaf lies that many levels below the root.
        byte[] Nest(int levels)
        {
            var n = new Node { Name = "leaf" };
            for (int i = 0; i < levels; i++)
                n = new Node { Child = n };
            return n.ToByteArray();
        }
        pb.SetBytes("OK", Nest(99));
        pb.SetBytes("DEEP", Nest(150));
        var lines = pb.Run("""
            print(pcall(pb.decode, "emberkit.test.Node", OK) and "ok")
            print(pcall(pb.decode, "emberkit.test.Node", DEEP))
            """);
        // Offsets count from 1. In the deep message the 89 outermost child headers take 3 bytes,
        // as their lengths need two, and the next ones take 2. After 101 headers, 89 * 3 + 12 * 2
        // = 291 bytes are read, so the child refused is the 101st below the root, starting at 292.
        // The text has no "script.lua:1:" prefix because pcall calls decode directly, with no Lua
        // line in between.
        Assert.Equal(["ok", "false\tmessage nesting too deep at offset 292"], lines);
    }

    [Fact]
    public void LoadReportsPositionsAndLoadfileReadsFiles()
    {
        using var pb = new PbLua(load: false);
        // The random name keeps parallel or repeated runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "emberkit-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "schema.pb");
            File.WriteAllBytes(file, PbLua.DescriptorSet());
            pb.SetBytes("FILE", System.Text.Encoding.UTF8.GetBytes(file));
            pb.SetBytes("MISSING", System.Text.Encoding.UTF8.GetBytes(Path.Combine(dir, "missing.pb")));
            // Each broken load reports the 1-based position of a bad length. In the first, byte 2
            // promises 5 bytes but 3 follow; in the second, byte 8 is 200, whose high bit asks for
            // another byte when none is left. The type lookup after them shows that neither load
            // added Scalars. Later steps depend on loadfile having succeeded, and the bare
            // pb.clear() must come last because it empties the whole state.
            var lines = pb.Run("""
                local pb = require "pb"
                print(pb.load("\10\5abc"))
                print(pb.load("\10\0\10\2\8\1\18\200"))
                print(pb.type("emberkit.test.Scalars"))
                local ok, pos = pb.loadfile(FILE)
                print(ok, pos > 1)
                print(pb.type("emberkit.test.Scalars"))
                local r, e = pb.loadfile(MISSING)
                print(r, e == MISSING .. ": No such file or directory")
                pb.clear("emberkit.test.Scalars")
                print(pb.type("emberkit.test.Scalars"), pb.type("emberkit.test.Repeated") ~= nil)
                print(pcall(pb.encode, "emberkit.test.Repeated", {items = {{}}}))
                pb.clear()
                print(pb.type("emberkit.test.Repeated"), pb.types()())
                """);
            // "J" is byte 74, the tag of field 9 with length-delimited data, and the zero after it
            // is the empty message's length. The last line is a single "nil" because the exhausted
            // pb.types iterator returns no values.
            Assert.Equal(
            [
                "false\t2",
                "false\t8",
                "",
                "true\ttrue",
                ".emberkit.test.Scalars\tScalars\tmessage",
                "nil\ttrue",
                "nil\ttrue",
                // A cleared type is no longer found by name; fields that name it see an empty message.
                "true\tJ\0",
                "nil",
            ], lines);
        }
        finally
        {
            // Deletes recursively, as the folder still holds schema.pb, and runs even when an
            // assertion fails.
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>A descriptor written by hand: relative type names, types left out, a field in a group-free proto2 file.</summary>
public class PbHandBuiltDescriptorTests
{
    /// <summary>
    /// Covers field types that are given by name alone. The Type property stays unset on Outer's
    /// fields, so pb must work out from the name whether it refers to a message or an enum.
    /// </summary>
    [Fact]
    public void RelativeNamesAndMissingTypesResolveAtUse()
    {
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "hand.proto", Package = "hb", Syntax = "proto2" };
        var outer = new Google.Protobuf.Reflection.DescriptorProto { Name = "Outer" };
        outer.EnumType.Add(new Google.Protobuf.Reflection.EnumDescriptorProto
        {
            Name = "Kind",
            Value = { new Google.Protobuf.Reflection.EnumValueDescriptorProto { Name = "A", Number = 1 }, new Google.Protobuf.Reflection.EnumValueDescriptorProto { Name = "B", Number = 2 } },
        });
        outer.NestedType.Add(new Google.Protobuf.Reflection.DescriptorProto
        {
            Name = "Inner",
            Field = { new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "v", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Sint32, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional } },
        });
        // "Inner" has no leading dot, so it is looked up relative to the enclosing message and
        // resolves to .hb.Outer.Inner, as pb.field confirms below.
        outer.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "inner", Number = 1, TypeName = "Inner", Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional });
        outer.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "kinds", Number = 2, TypeName = "Outer.Kind", Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Repeated });
        // The leading dot makes this an absolute name; it points into a package that the script
        // loads only after its first use.
        outer.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "later", Number = 3, TypeName = ".hb2.Later", Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional });
        file.MessageType.Add(outer);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet { File = { file } };

        var later = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "later.proto", Package = "hb2", Syntax = "proto3" };
        later.MessageType.Add(new Google.Protobuf.Reflection.DescriptorProto
        {
            Name = "Later",
            Field = { new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "s", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.String, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional } },
        });

        using var pb = new PbLua(load: false);
        pb.SetBytes("SET", set.ToByteArray());
        pb.SetBytes("LATER", new Google.Protobuf.Reflection.FileDescriptorSet { File = { later } }.ToByteArray());
        // The order matters: the field "later" is encoded once before its type is loaded and once
        // after, in the same state, so the second call shows that the name is resolved at use and
        // not fixed by the first load.
        var lines = pb.Run("""
            local pb = require "pb"
            assert(pb.load(SET))
            local bytes = pb.encode("hb.Outer", {inner = {v = -2}, kinds = {"B", 1, "A"}})
            local t = pb.decode("hb.Outer", bytes)
            print(t.inner.v, table.concat(t.kinds, ","), #bytes)
            print(pb.field("hb.Outer", "inner"))
            print(pb.field("hb.Outer", "kinds"))
            print(pcall(pb.encode, "hb.Outer", {later = {s = "x"}}))
            assert(pb.load(LATER))
            print(pb.decode("hb.Outer", pb.encode("hb.Outer", {later = {s = "x"}})).later.s)
            """);
        // The 10 bytes are 4 for inner (tag, length 2, then tag and zigzag value 3 for -2) and 2
        // for each of the three kinds, which proto2 leaves unpacked. The number 1 comes back as
        // "A", its enum name. \x1a is 26, field 3 with length-delimited data.
        Assert.Equal(
        [
            "-2\tB,A,A\t10",
            "inner\t1\t.hb.Outer.Inner\tnil\toptional",
            "kinds\t2\t.hb.Outer.Kind\tnil\trepeated",
            // A type that is named but not loaded yet is an empty message, as in the reference module.
            "true\t\x1a\0",
            "x",
        ], lines);
    }

    [Fact]
    public void FieldsEndsWhenASchemaRepeatsAFieldName()
    {
        // pb.fields went from the later "a" back to the first one for ever.
        var message = new Google.Protobuf.Reflection.DescriptorProto { Name = "Twice" };
        // The name "a" appears under numbers 1 and 3, with "b" between them, so an iterator that
        // finds its place by name alone would meet "b" again.
        foreach (var (name, number) in new[] { ("a", 1), ("b", 2), ("a", 3), ("c", 4) })
            message.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = name, Number = number, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional });
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "twice.proto", Package = "tw", Syntax = "proto2", MessageType = { message } };

        using var pb = new PbLua(load: false);
        pb.SetBytes("SET", new Google.Protobuf.Reflection.FileDescriptorSet { File = { file } }.ToByteArray());
        // The break after 10 turns makes an endless iteration fail the assertion instead of
        // hanging the test run.
        var lines = pb.Run("""
            local pb = require "pb"
            assert(pb.load(SET))
            local seen, n = {}, 0
            for name, number in pb.fields("tw.Twice") do
              n = n + 1
              if n > 10 then break end
              seen[#seen + 1] = name .. "=" .. number
            end
            print(table.concat(seen, ","))
            """);
        // A repeated name is listed once, with its first number, and the walk still goes on to "c"
        // behind the duplicate.
        Assert.Equal(["a=1,b=2,c=4"], lines);
    }
}
