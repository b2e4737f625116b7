/*
 * Holds Lua scripts that exercise a protobuf module through pb and its helper modules, so that the
 * printed output of two implementations can be compared. The scripts assert almost nothing
 * themselves: a difference shows up only in what they print, and errors are caught and printed as
 * well, which makes the wording of error messages part of the comparison. Most cases call load_all
 * first, while those about loading schemas or switching states also read base.pb, main2.pb or
 * main3.pb by relative name, so the working folder has to contain these files. The io case also
 * needs that folder to be writable and removes its own output file at the end.
 */
namespace Emberkit.Tool.Tests.PbReference;

/// <summary>
/// The differential cases, by area. Each runs after prelude.lua (show, try, load_all, sorted, fields_of).
/// Encodings of several fields are shown through fields_of or decoded again: the order in which either
/// module visits a table's fields is its own (see the README's list of differences).
/// </summary>
internal static class PbReferenceCases
{
    /// <summary>
    /// Maps a case name to its script. Entries are set through the indexer, so a repeated name
    /// silently replaces the earlier script instead of throwing. Raw string literals leave
    /// backslashes alone: "\10" reaches Lua as its decimal escape for byte 10. Cases that change a
    /// pb.option put it back before they end, and new ones should too, or later calls in the same
    /// state see it. Nested loops multiply the output: decode_defaults runs 4 x 2 x 2 = 16 option
    /// sets with 8 prints each, 128 in all.
    /// </summary>
    public static readonly Dictionary<string, string> All = new()
    {
        ["hex_and_ranges"] = """
            local buffer, slice = require "pb.buffer", require "pb.slice"
            -- tohex, result and fromhex are one function in pb, pb.buffer and pb.slice: errors are raised
            -- from calls in a function, so both modules name them after the call.
            local function hex(...) local r = pb.tohex(...) return r end
            local function res(...) local r = pb.result(...) return r end
            local function unhex(...) local r = pb.fromhex(...) return r end
            for _, args in ipairs{ {"abc"}, {""}, {"\0\1\255", 2}, {"abcdef", 2, 4}, {"abcdef", -2}, {"abcdef", -2, -1},
                                   {"abcdef", 5, 2}, {"abcdef", 0}, {"abcdef", 10}, {123}, {{}}, {} } do
              try(hex, table.unpack(args))
              try(res, table.unpack(args))
            end
            for _, s in ipairs{"61 62 6A", "616", "6G1", "", "0x41", "  4 1  "} do try(unhex, s) end
            try(unhex, 12)
            print(pb.tohex == buffer.tohex, pb.result == buffer.result, pb.tohex == slice.tohex, pb.fromhex == slice.fromhex)
            print(buffer.tohex("hello"), buffer.result("hello", 2), pb.tohex(buffer.new("abc")), pb.tohex(slice.new("xyz")))
            print(buffer.tohex("hello", 2, 3))
            local b = buffer.new("0123456789")
            print(b:tohex(3, 5), b:result(-3), #b, b:tohex(8, 100))
            local s = slice.new("0123456789", 3, 8)
            print(s:tohex(), s:result(2, 3), #s)
            """,
        ["int64_forms"] = """
            load_all()
            local cases = {
              {u64 = "#18446744073709551615", i64 = "#-9223372036854775808", s64 = "#-1", fx64 = "#0x10", sfx64 = -5, u32 = 4294967295, i32 = -1},
              {u64 = 1, i64 = 4294967296, s64 = 2^40, fx64 = 0xFFFFFFFF, sfx64 = "#-2"},
              {u64 = -1, i64 = math.mininteger, s64 = math.maxinteger},
              {u64 = "18446744073709551615", i64 = "12", i32 = "7", u32 = "0x10", d = "1.5", f = "2"},
              {i64 = "#0x7fffffffffffffff", u64 = "#0xffffffffffffffff", sfx64 = "#-0x10"},
              {i64 = 1.5}, {i64 = "#abc"}, {i64 = "abc"}, {i32 = 2^31}, {i32 = 2^32 + 5}, {u32 = -1}, {i64 = 2^63}, {i64 = "#"},
            }
            for _, opt in ipairs{"int64_as_number", "int64_as_string", "int64_as_hexstring"} do
              pb.option(opt)
              for i, t in ipairs(cases) do
                local ok, bytes = pcall(pb.encode, "test.All", t)
                if ok then print(opt, i, fields_of(bytes), show(pb.decode("test.All", bytes)))
                else print(opt, i, bytes) end
              end
              local big = "\255\255\255\255\255\255\255\255\255\1"
              print(opt, show(pb.decode("p3.M3", "\88" .. big .. "\96" .. big)), show(pb.decode("p3.M3", "\88\128\128\128\128\16")))
            end
            pb.option "int64_as_number"
            """,
        ["defaults_tables"] = """
            load_all()
            for _, opt in ipairs{"int64_as_number", "int64_as_string", "int64_as_hexstring"} do
              pb.option(opt)
              print(opt, show(pb.defaults("test.Defaults")))
            end
            pb.option "int64_as_number"
            print(show(pb.defaults("test.Nest")))
            print(show(pb.defaults("p3.M3")))
            print(show(pb.defaults("dep.Depend1Msg")))
            print(pb.defaults("test.Nest") == pb.defaults("test.Nest"))
            local mine = {x = 99}
            print(pb.defaults("test.Nest", mine) == mine, show(pb.defaults("test.Nest")))
            print(show(pb.defaults("test.Nest", nil)), show(pb.defaults("test.Nest")))
            pb.option "use_default_values"
            print(show(pb.decode("test.Nest", "")), pb.defaults("test.Nest", true) ~= nil, show(pb.defaults("test.Nest")))
            pb.option "auto_default_values"
            try(pb.defaults, "nope")
            try(pb.defaults, "test.Color")
            try(pb.defaults)
            """,
        ["decode_defaults"] = """
            load_all()
            local opts = {"auto_default_values", "no_default_values", "use_default_values", "use_default_metatable"}
            for _, dopt in ipairs(opts) do
              pb.option(dopt)
              for _, extra in ipairs{"no_decode_default_array", "decode_default_array"} do
                for _, extra2 in ipairs{"no_decode_default_message", "decode_default_message"} do
                  pb.option(extra) pb.option(extra2)
                  print(dopt, extra, extra2)
                  print("", show(pb.decode("test.Chain", "")))
                  print("", show(pb.decode("test.Chain", "\10\0")))
                  print("", show(pb.decode("test.Chain", "\10\2\10\0")))
                  print("", show(pb.decode("p3.M3", "")))
                  print("", show(pb.decode("p3.M3", "\50\0")))
                  print("", show(pb.decode("p3.Chain", "")))
                  print("", show(pb.decode("dep.Depend1Msg", "")))
                end
              end
            end
            pb.option "auto_default_values" pb.option "no_decode_default_array" pb.option "no_decode_default_message"
            """,
        ["dependent_schemas"] = """
            print(pb.load(readfile("base.pb")))
            print(pb.load(readfile("main2.pb")))
            print(pb.type("dep.Depend1Msg"))
            print(pb.field("test.All", "dep"))
            print(show(pb.decode("test.All", pb.encode("test.All", {dep = {id = 3, level = "HIGH"}}))))
            pb.clear("dep.Depend1Msg")
            print(pb.type("dep.Depend1Msg"))
            print(pb.type(".dep.Depend1Msg"))
            pb.clear()
            print(pb.load(readfile("main2.pb")))
            print(pb.type("dep.Depend1Msg"))
            try(pb.encode, "test.All", {dep = {id = 3}})
            print(pb.load(readfile("base.pb")))
            print(show(pb.decode("test.All", pb.encode("test.All", {dep = {id = 4}}))))
            pb.clear("dep.Depend1Msg")
            print(pb.type("dep.Depend1Msg"))
            print(pb.load("\10\2"))
            print(pb.load("garbage"))
            print(pb.load(""))
            try(pb.load)
            try(pb.load, 12)
            """,
        ["enums"] = """
            load_all()
            print(pb.enum("test.Color", "BLUE"), pb.enum("test.Color", 2), pb.enum("test.Color", -1), pb.enum("test.Color", "NOPE"), pb.enum("test.Color", 99))
            print(pb.enum("dep.Level", "HIGH"), pb.enum("dep.Level", 5), pb.enum("dep.Level", "5"), pb.enum("dep.Level", 5.0))
            print(pb.enum(".test.Color", "ALIAS_BLUE"))
            try(pb.enum, "test.Color", 1.5)
            try(pb.enum, "test.All", "x")
            try(pb.enum, "nope", "x")
            try(pb.enum, "test.Color")
            try(pb.enum)
            for _, opt in ipairs{"enum_as_name", "enum_as_value"} do
              pb.option(opt)
              local bytes = pb.encode("test.All", {c = "BLUE", rc = {"RED", 2, "NEG", 7}})
              print(opt, fields_of(bytes), show(pb.decode("test.All", bytes)))
              print(opt, show(pb.decode("p3.M3", "\40\1\130\1\3\1\2\9")))
            end
            pb.option "enum_as_name"
            try(pb.encode, "test.All", {c = "NOPE"})
            try(pb.encode, "test.All", {c = {}})
            try(pb.encode, "test.All", {c = 1.5})
            try(pb.encode, "test.All", {c = "1"})
            try(pb.encode, "test.All", {rc = {"NOPE"}})
            """,
        ["extensions_and_groups"] = """
            load_all()
            local bytes = pb.encode("test.All", {ext_i = 5, ext_s = "e", ext_n = {{x = 1}}, held = {v = 2}, i32 = 1})
            print(fields_of(bytes))
            print(show(pb.decode("test.All", bytes)))
            print(pb.field("test.All", "ext_i"))
            print(pb.field("test.All", 110))
            print(pb.field("test.Holder", "held"))
            print(sorted(pb.fields, "test.All"))
            print(pb.field("test.All", "Grp"), pb.field("test.All", "grp"))
            try(pb.encode, "test.All", {grp = {gx = 4}, i32 = 2})
            try(pb.decode, "test.All", "\243\1\248\1\4\244\1")
            print(pb.type("test.All.Grp"))
            """,
        ["oneofs"] = """
            load_all()
            print(pb.field("test.All", "oa"))
            print(pb.field("test.All", "ob"))
            print(pb.field("test.All", "sa"))
            print(pb.field("p3.M3", "oi"))
            print(pb.field("p3.M3", "ob"))
            print(show(pb.decode("test.All", pb.encode("test.All", {oa = 3}))))
            print(show(pb.decode("test.All", "\192\1\3\202\1\1x")))
            print(show(pb.decode("test.All", "\202\1\1x\192\1\3")))
            print(show(pb.decode("p3.M3", pb.encode("p3.M3", {oi = 0, oa = 0}))))
            print(show(pb.decode("p3.M3", "\72\0\122\0")))
            print(fields_of(pb.encode("p3.M3", {oi = 0, oa = 0, i = 0, ob = {}})))
            """,
        ["maps"] = """
            load_all()
            print(show(pb.decode("test.All", pb.encode("test.All", {ma = {k = {i32 = 1}, [""] = {}}, mi = {[5] = "v", [-1] = "m"}}))))
            print(show(pb.decode("test.All", "\178\1\0\186\1\0\186\1\2\8\7\186\1\3\18\1z")))
            print(show(pb.decode("p3.M3", "\66\0\66\5\10\1a\18\0")))
            print(show(pb.decode("p3.M3", pb.encode("p3.M3", {m = {a = {}, b = {a = 1}}}))))
            print(pb.type("test.All.MaEntry"))
            print(pb.field("test.All.MaEntry", "key"))
            print(pb.field("test.All.MaEntry", "value"))
            try(pb.encode, "test.All", {ma = 1})
            try(pb.encode, "test.All", {ma = {k = 1}})
            try(pb.encode, "test.All", {mi = {x = "a"}})
            try(pb.encode, "test.All", {mi = {[1] = 2}})
            -- Entries leave out a zero key or value and an empty message value, whatever the options.
            for _, opt in ipairs{"no_encode_default_values", "encode_default_values"} do
              pb.option(opt)
              print(pb.tohex(pb.encode("test.All", {ma = {a = {}}})), pb.tohex(pb.encode("test.All", {ma = {[""] = {i32 = 1}}})))
              print(pb.tohex(pb.encode("test.All", {mi = {[0] = ""}})), pb.tohex(pb.encode("p3.M3", {m = {[""] = {a = 0}}})))
            end
            pb.option "no_encode_default_values"
            try(pb.encode, "test.All", {ma = {[1] = {}}})
            """,
        ["types_and_fields"] = """
            load_all()
            for _, n in ipairs{"test.All", ".test.All", "test.All.MaEntry", "test.Color", "nope", "All", "p3.M3", ".p3.Kind", "dep"} do
              print(n, pb.type(n))
            end
            print(sorted(pb.types))
            print(sorted(pb.fields, "test.Defaults"))
            print(sorted(pb.fields, "p3.M3"))
            print(sorted(pb.fields, "test.Color"))
            print(sorted(pb.fields, "nope"))
            for _, f in ipairs{"d", "i64", "by", "c", "sub", "ri", "pi", "rs", "packs", "ma", "mi", "rc", "dep", 1, 21, 99, "nope"} do
              print(f, pb.field("test.All", f))
            end
            for _, f in ipairs{"i32", "u64", "i64", "by", "s", "f", "nan", "inf", "c", "b", "list"} do print(f, pb.field("test.Defaults", f)) end
            for _, f in ipairs{"r", "rk", "ri", "k", "inner"} do print(f, pb.field("p3.M3", f)) end
            try(pb.type)
            try(pb.field, "test.All")
            for _, f in ipairs{"v", "d", "q", "s", "c", "b", "f", "F", "i", "j", "u", "x", "y", "I", "J", "U", "X", "Y", "e", "!", "int32", "string",
                                "message", "enum", "group", "sint64", "double", "nope", "E", "P", "t", "g", "bytes", "float"} do
              print(f, pb.typefmt(f))
            end
            """,
        ["encode_errors"] = """
            load_all()
            local bad = {
              {packs = true}, {sub = 1}, {s = {}}, {b = "x"}, {b = 1}, {ma = 1}, {ri = {"x"}}, {ri = 1}, {d = "x"}, {d = {}},
              {i32 = true}, {s = 12}, {by = false}, {packs = {1}}, {rs = {{}}}, {nofield = 1}, {sub = {sub = {packs = {true}}}},
            }
            for _, t in ipairs(bad) do
              local ok, r = pcall(pb.encode, "test.All", t)
              print(ok, ok and fields_of(r) or r)
            end
            try(pb.encode, "nope", {})
            try(pb.encode, "test.All", 1)
            try(pb.encode, "test.All")
            try(pb.encode)
            try(pb.encode, "test.All", {}, 5)
            """,
        ["decode_errors"] = """
            load_all()
            for _, s in ipairs{"\8", "\255", "\10\5ab", "\0", "\138\1\1", "\8\128", "\13\1\2", "\7", "\11", "\12", "\14\1",
                               "\138\1\2\8", "\138\1\3\8\128", "\9\1\2\3", "\255\255\255\255\255\255\255\255\255\255\1"} do
              try(pb.decode, "test.All", s)
            end
            try(pb.decode, "nope", "")
            try(pb.decode, "test.All", "", 5)
            try(pb.decode, "test.All", 5)
            try(pb.decode, "test.All")
            try(pb.decode)
            local t = {keep = 1}
            print(pb.decode("test.All", "\24\5", t) == t, show(t))
            """,
        ["pack_formats"] = """
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local function packed(fmt, ...)
              local ok, r = pcall(function(...) local b = buffer.new():pack(fmt, ...) return b:result() end, ...)
              print(fmt, ok, ok and pb.tohex(r) or r)
            end
            packed("v", 1) packed("v", -1) packed("d", 1) packed("q", -1) packed("s", "ab") packed("c", "xyz")
            packed("b", true) packed("b", false) packed("f", 1.5) packed("F", -2.25) packed("i", -1) packed("j", -1)
            packed("u", 4294967295) packed("x", 4294967295) packed("y", -1) packed("I", -1) packed("J", -2) packed("U", "#18446744073709551615")
            packed("X", 1) packed("Y", -1) packed("e", 5) packed("E", 5) packed("P", 5) packed("!", 5) packed("(v)", 1) packed("(vv(s))", 1, 2, "x")
            packed("v#", 5, 1) packed("vv#", 1, 2, 2) packed("i", "7") packed("i", 1.5) packed("v", "x") packed("b", 1) packed("s", 1)
            packed("z", 1) packed("(v", 1) packed("v)", 1) packed("v") packed(" v  v", 1, 2) packed("#", 1)
            local data = buffer.new():pack("vdqsbfFijuxyIJUXY", 300, 1, 2, "str", true, 1.5, 2.5, -3, -4, 5, 6, -7, -8, -9, 10, 11, -12):result()
            local s = slice.new(data)
            print(show({s:unpack("vdqsbfFijuxyIJUXY")}))
            print(show({slice.new(data):unpack("v@*v", 1)}))
            print(show({slice.new(data):unpack("v+v", -2)}))
            print(show({slice.new(data):unpack("vc", 2)}))
            print(show({slice.new("\1\2"):unpack("vvv")}))
            try(function() local r = {slice.new("\1"):unpack("z")} return table.unpack(r) end)
            try(function() local r = {slice.new("\1"):unpack("e")} return table.unpack(r) end)
            try(function() local r = {slice.new("\1"):unpack("E")} return table.unpack(r) end)
            try(function() local r = {slice.new("\1"):unpack("c", 5)} return table.unpack(r) end)
            try(function() local r = {slice.new("\1"):unpack("*", 5)} return table.unpack(r) end)
            try(function() local r = {slice.new("\1"):unpack("+", -5)} return table.unpack(r) end)
            try(function() local r = {slice.new("\5ab"):unpack("s")} return table.unpack(r) end)
            try(function() local r = {slice.new("\128"):unpack("v")} return table.unpack(r) end)
            try(function() local r = {slice.new("ab"):unpack("d")} return table.unpack(r) end)
            """,
        ["pb_pack_unpack"] = """
            load_all()
            try(pb.pack, "test.Nest", 5, {x = 1})
            try(pb.pack, "test.Nest", nil, {x = 1})
            try(pb.pack, "test.Nest")
            try(pb.pack, "test.All", 1.5, 2.5, 3, 4)
            try(pb.pack, "test.All", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, true, "s", "b", "GREEN", {}, {1, 2}, {3}, {"a"})
            try(pb.pack, "nope", 1)
            try(pb.pack, "test.Nest", "x")
            try(pb.unpack, "test.Nest", "\8\5\18\2\8\1")
            try(pb.unpack, "\8\5\18\2\8\1", "test.Nest")
            try(pb.unpack, "test.Nest", "\8\5\18\2\8\1", 2, 1)
            try(pb.unpack, "test.Nest", "\8\5\18\2\8\1", "nest", "x")
            try(pb.unpack, "test.Nest", "")
            try(pb.unpack, "test.All", pb.pack("test.All", 1, 2, 3, 4))
            local d = "\8\5\18\2\8\1"
            try(pb.unpack, "test.Nest", d, 3, 4)
            try(pb.unpack, "test.Nest", d .. "\8\9")
            try(pb.unpack, "test.Nest", "\18\2\8\1\18\2\16\1")
            print(select("#", pb.unpack("test.All", "")))
            try(pb.unpack, "test.All", "\144\1\1\144\1\2\178\1\3\10\1a\186\1\2\8\1")
            try(pb.unpack, "test.Nest", require("pb.slice").new(d))
            try(pb.unpack, "test.Nest", "\8")
            try(pb.unpack, "test.Nest")
            try(pb.pack, "test.Nest", 1, 2)
            try(pb.pack, "test.Nest", 1, {}, 3, 4)
            try(pb.pack, "p3.M3", 0, "", false)
            """,
        ["slice_module"] = """
            local slice = require "pb.slice"
            print(type(slice), type(getmetatable(slice)), pcall(function() return #slice("abc") end))
            local s = slice("\10\3\8\150\1\16\1")
            print(#s, s:level(), s:level(1))
            print(show({s:unpack("v")}))
            s:enter()
            print(#s, s:level(), s:level(1), s:level(2))
            print(show({s:unpack("vv")}))
            print(show({s:leave()}), #s)
            print(show({s:unpack("vv")}), #s)
            try(s.leave, s)
            try(s.leave, s, 5)
            local t = slice.new("abcdef", 2, 4)
            print(#t, t:result(), t:result(2), t:tohex())
            print(t:enter(1, 2) == t, t:result(), t:level())
            print(show({t:leave()}))
            print(t:reset("xyz") == t, #t, t:result())
            print(t:reset() == t, #t)
            t:delete()
            print(#t)
            print(tostring(t):match("^pb.Slice: ") ~= nil)
            try(slice.new)
            try(slice.new, {})
            try(function() local r = {slice.new("\5ab"):enter()} return table.unpack(r) end)
            try(function() local r = {slice.new("ab"):enter(2, 9)} return table.unpack(r) end)
            print(show({slice.new("abc"):level(2)}))
            """,
        ["buffer_module"] = """
            local buffer = require "pb.buffer"
            print(type(buffer), type(getmetatable(buffer)), pcall(function() return #buffer("abc") end))
            local b = buffer.new("ab", "cd")
            print(#b, b:result(), b:tohex())
            print(b:reset("x") == b, b:result())
            print(b:reset() == b, #b)
            b:pack("v", 1)
            print(tostring(b):match("^pb.Buffer: 0x") ~= nil, b:tohex())
            try(buffer.new, 12)
            try(buffer.new, {})
            try(b.reset, b, 12, "x")
            try(b.pack, b, "s", 12)
            try(b.pack)
            b:delete()
            print(#b)
            local big = buffer.new()
            print((pcall(big.pack, big, "c", string.rep("x", 16))), #big)
            """,
        ["conv_module"] = """
            local conv = require "pb.conv"
            for _, f in ipairs{"encode_int32", "decode_int32", "encode_uint32", "decode_uint32", "encode_sint32", "decode_sint32",
                                "encode_sint64", "decode_sint64", "encode_float", "decode_float", "encode_double", "decode_double"} do
              local out = {}
              for _, v in ipairs{0, 1, -1, 2, 4294967295, 4294967296, -2147483648, 1.5, "#-1", "#0x10", 2^63} do
                local ok, r = pcall(conv[f], v)
                out[#out + 1] = ok and show(r) or "E"
              end
              print(f, table.concat(out, " "))
            end
            -- Called from a function, so that both name the function after the call (the reference module's
            -- encode_int32 is the same function as decode_int32, and pcall would name it by its table order).
            try(function() local r = conv.encode_int32() return r end)
            try(function() local r = conv.encode_int32("x") return r end)
            try(function() local r = conv.decode_float("x") return r end)
            """,
        ["states"] = """
            load_all()
            local st = pb.state()
            print(type(st), tostring(st):match("^pb.State: ") ~= nil, pb.state() == st)
            local old = pb.state(nil)
            print(old == st, pb.type("test.All"))
            local fresh = pb.state()
            print(fresh ~= st)
            assert(pb.load(readfile("base.pb")))
            print(pb.type("dep.Depend1Msg"), pb.type("test.All"))
            print(pb.state(st) == fresh, pb.type("test.All"))
            print(pb.state(st) == st)
            try(pb.state, 12)
            try(pb.state, {})
            try(pb.state, st, 1)
            pb.option "enum_as_value"
            local o = pb.state(nil)
            try(pb.decode, "dep.Depend1Msg", "\16\5")
            pb.state(o)
            print(show(pb.decode("dep.Depend1Msg", "\16\5")))
            pb.option "enum_as_name"
            """,
        ["hooks"] = """
            load_all()
            pb.option "enable_hooks"
            print(pb.hook("test.Nest"), pb.hook("test.Nest", function(t) t.hooked = true end))
            print(type(pb.hook("test.Nest")))
            print(show(pb.decode("test.Nest", "\8\1\18\2\8\2")))
            pb.option "disable_hooks"
            print(show(pb.decode("test.Nest", "\8\1")))
            print(type(pb.hook("test.Nest", nil)), pb.hook("test.Nest"))
            try(pb.hook, "nope", print)
            try(pb.hook, "test.Nest", 5)
            pb.option "enable_enchooks"
            pb.encode_hook("test.Nest", function(t) return {x = t.x * 2} end)
            pb.encode_hook("test.Color", function(v) return "GREEN" end)
            print(fields_of(pb.encode("test.Nest", {x = 3, nest = {x = 4}})))
            print(fields_of(pb.encode("test.All", {c = "RED"})))
            pb.option "disable_enchooks"
            print(fields_of(pb.encode("test.Nest", {x = 3})))
            try(pb.option, "nope")
            try(pb.option)
            """,
        ["encode_values"] = """
            load_all()
            for _, opt in ipairs{"no_encode_default_values", "encode_default_values"} do
              pb.option(opt)
              print(opt, fields_of(pb.encode("p3.M3", {i = 0, s = "", b = false, d = 0, k = "ZERO", r = {}, by = "", inner = {}, oi = 0})))
              print(opt, fields_of(pb.encode("test.All", {i32 = 0, s = "", b = false, c = "RED", ri = {}, sub = {}})))
            end
            pb.option "no_encode_default_values"
            print(fields_of(pb.encode("test.All", {d = 1/0, f = -1/0, fx32 = 4294967295, sfx32 = -1, s32 = -2, s64 = "#-3", pi = {1, 2, 300}, ri = {1, 2}, rs = {"a", ""}})))
            print(fields_of(pb.encode("test.All", {f = 16777217, d = 0.1, i32 = -2147483648, u32 = 3.0})))
            print(fields_of(pb.encode("p3.M3", {r = {1, -1}, rk = {"ONE", 2}, ri = {{a = 1}, {}}})))
            print(show(pb.decode("test.All", "\144\1\1\146\1\2\2\3\152\1\4\154\1\1\5")))
            local b = require("pb.buffer").new("head")
            print(pb.encode("test.Nest", {x = 1}, b) == b, b:tohex())
            print(show(pb.decode("test.Nest", require("pb.slice").new("\8\9"))), show(pb.decode("test.Nest", b:reset("\8\10"))))
            """,
        ["io_module"] = """
            load_all()
            local pio = require "pb.io"
            local bytes = pb.encode("test.Nest", {x = 5, nest = {x = 6}})
            print(pio.dump("io_out.bin", bytes) == bytes)
            local back = pio.read("io_out.bin")
            print(#back, back == bytes, show(pb.decode("test.Nest", back)))
            print(pio.dump("io_out.bin", "a", "b", "c"), pio.read("io_out.bin"))
            print(pio.read("no_such_file.bin"))
            print(pio.read("."))
            print(pio.dump("no_such_dir/x.bin", "a"))
            print(pb.loadfile("main3.pb"))
            print(pb.loadfile("no_such_file.pb"))
            try(pio.read, {})
            try(pio.dump)
            try(pio.dump, "io_out.bin", {})
            try(pio.dump, "io_out.bin", 12)
            print(pio.dump("io_out.bin"), pio.read("io_out.bin"))
            os.remove("io_out.bin")
            """,
    };
}
