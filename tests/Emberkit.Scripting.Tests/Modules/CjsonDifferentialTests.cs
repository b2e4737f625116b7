/*
 * Each Lua script runs in a real lua5.4 process with lua-cjson and in an in-process state with the
 * project's cjson, and the two outputs must agree line for line. Prelude is put in front of each
 * script and supplies show and try, which turn values and errors into text that does not depend on
 * table order. The scripts cover encoding, decoding, error texts, settings, the safe variant and
 * separate instances. Each script gets a new state or process, so settings changed in one cannot
 * reach another.
 */
namespace Emberkit.Scripting.Tests.Modules;

/// <summary>
/// The same scripts through our cjson and Debian's lua-cjson under lua5.4, compared line by line.
/// Values are shown with sorted keys and numbers as "%.14g", since the two differ on purpose in
/// integer handling and table order is not stable between processes.
/// </summary>
public class CjsonDifferentialTests
{
    /// <summary>
    /// show sorts keys by type name first and then by value, so numbers come before strings: {b =
    /// 1, [1] = 2} prints as {1=2,"b"=1}. Keys of one type must be comparable with &lt;, so boolean
    /// keys would raise an error here. try calls the function under pcall and prints the success
    /// flag, then each result or the error through show. It uses r.n and not the length operator,
    /// so nil results in the middle or at the end are still printed. The blank last line makes the
    /// constant end in a newline, ahead of the script that follows.
    /// </summary>
    private const string Prelude = """
        local cjson = require "cjson"
        local function show(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              if type(a) == type(b) then return a < b end
              return type(a) < type(b)
            end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = show(k) .. "=" .. show(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "number" then
            return string.format("%.14g", v)
          elseif t == "string" then
            return string.format("%q", v)
          elseif v == cjson.null then
            return "null"
          end
          return tostring(v)
        end
        local function try(f, ...)
          local r = table.pack(pcall(f, ...))
          for i = 2, r.n do r[i] = show(r[i]) end
          print(table.unpack(r, 1, r.n))
        end

        """;

    /// <summary>
    /// Settings last for the whole script, so "settings" puts a value back before the next group
    /// that relies on it. Sparse arrays depend on the ratio and the safe size: after
    /// encode_sparse_array(true, 2, 3), keys 1 and 5 give an object, since 5 is over both 2 * 2 and
    /// 3, while keys 1 and 3 stay an array with a null. "encode_objects" decodes its text again
    /// before printing, because key order may differ between the two sides, and prints the length,
    /// which does not depend on order. The nesting cases use 999, 1000 and 1001 levels to hit both
    /// sides of the default limit.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "encode_values", Prelude + """
            local bytes = {}
            for i = 0, 255 do bytes[#bytes + 1] = string.char(i) end
            print(cjson.encode(table.concat(bytes)))
            local samples = {
              true, false, cjson.null, "", "a\"b\\c/d", "\r\n\t\b\f", "é€😀",
              0, 1, -1, 42, 123456, -98765, 1e14 - 1, 0.1, -0.0, 1.5, 1/3, -2/3, 3.14159265358979,
              1e300, -1e-300, 5e-324, 2^53, 1e15 + 0.5, 123456789.123456789, 0.000012345, 1e-5, 1e21, 12345678901234.5,
              {}, {{}}, {1, 2, 3}, {"a", {"b", {"c"}}}, {x = 1}, {x = {y = {z = {}}}}, {[1] = 1, [2] = 2, [4] = 4},
              {[1] = "a", [10] = "b"}, {[1.0] = "f"}, {[2] = 2}, {[11] = 1}, {1, nil, 3}, {[-1] = 1}, {[0] = 0},
              {[1.5] = "x"}, {["1"] = 1}, {[3] = true, [1] = false}, {cjson.null, cjson.null},
            }
            for i, v in ipairs(samples) do print(i, pcall(cjson.encode, v)) end
            print(cjson.encode(1/3), cjson.encode({1/3}), cjson.encode({[1/3] = 1}))
            """ },
        { "encode_objects", Prelude + """
            local docs = {
              {a = 1, b = "two", c = {3, 4}, d = {e = false}},
              {[1] = "a", x = "mixed"},
              {[1] = 1, [3] = 3, [100] = 100},
              {list = {1, 2, 3, {deep = {1, {2, {3}}}}}, name = "n/a", ["with space"] = "x"},
              {[1.5] = 1, [2] = 2, [-3] = 3},
            }
            for i, d in ipairs(docs) do
              local ok, text = pcall(cjson.encode, d)
              print(i, ok, ok and show(cjson.decode(text)) or text, ok and #text or 0)
            end
            """ },
        { "encode_errors", Prelude + """
            try(cjson.encode, function() end)
            try(cjson.encode, coroutine.create(function() end))
            try(cjson.encode, io.stdout)
            try(cjson.encode, {f = print})
            try(cjson.encode, {[true] = 1})
            try(cjson.encode, {[{}] = 1})
            try(cjson.encode, {1, 2, print})
            try(cjson.encode, {[1] = 1, [20] = 2})
            try(cjson.encode, 1/0)
            try(cjson.encode, -1/0)
            try(cjson.encode, 0/0)
            try(cjson.encode, {[1/0] = 1})
            try(cjson.encode)
            try(cjson.encode, 1, 2)
            local deep = {} local c = deep for i = 1, 1000 do c[1] = {} c = c[1] end
            try(cjson.encode, deep)
            local cyclic = {} cyclic[1] = cyclic
            try(cjson.encode, cyclic)
            local ok, e = pcall(function() local s = cjson.encode(print) return s end)
            print(ok, e)
            """ },
        { "settings", Prelude + """
            print(cjson.encode_sparse_array())
            print(cjson.encode_max_depth(), cjson.decode_max_depth(), cjson.encode_number_precision())
            print(cjson.encode_invalid_numbers(), cjson.decode_invalid_numbers(), cjson.encode_keep_buffer())
            for p = 1, 14 do cjson.encode_number_precision(p) print(p, cjson.encode({math.pi, 1e10 / 3, 0.1, 123456789.5, -1.5e-7})) end
            cjson.encode_number_precision(14)
            try(cjson.encode_number_precision, 0)
            try(cjson.encode_number_precision, 15)
            try(cjson.encode_number_precision, "x")
            try(cjson.encode_number_precision, 2.5)
            try(cjson.encode_number_precision, "7")
            cjson.encode_number_precision(14)
            try(cjson.encode_max_depth, 0)
            try(cjson.encode_max_depth, 1, 2)
            try(cjson.encode_sparse_array, 1, 2, 3, 4)
            try(cjson.encode_sparse_array, "maybe")
            try(cjson.encode_sparse_array, {})
            try(cjson.encode_sparse_array, true, -1)
            try(cjson.encode_invalid_numbers, "x")
            try(cjson.encode_keep_buffer, 3)
            print(cjson.encode_invalid_numbers("null"), cjson.encode({1/0, -1/0, 0/0}))
            print(cjson.encode_invalid_numbers(true), cjson.encode({1/0, -1/0, 0/0}), cjson.encode({[1/0] = 1}))
            print(cjson.encode_invalid_numbers("on"), cjson.encode_invalid_numbers("off"), cjson.encode_invalid_numbers(false))
            print(cjson.encode_sparse_array(true, 2, 3))
            print(cjson.encode({[1] = 1, [5] = 5}), cjson.encode({[1] = 1, [3] = 3}))
            print(cjson.encode_sparse_array(false, 0))
            print(cjson.encode({[1] = 1, [100] = 100}):len())
            print(cjson.encode_sparse_array("on", 1, 0))
            print(show(cjson.decode(cjson.encode({[1] = 1, [2] = 2, [4] = 4}))))
            cjson.encode_sparse_array(false, 2, 10)
            print(cjson.encode_max_depth(3))
            try(cjson.encode, {{{1}}})
            try(cjson.encode, {{{{1}}}})
            print(cjson.decode_max_depth(3))
            try(cjson.decode, "[[[1]]]")
            try(cjson.decode, "[[[[1]]]]")
            try(cjson.decode, '{"a":{"b":{"c":{}}}}')
            print(cjson.encode_keep_buffer(false), cjson.encode({1, 2}), cjson.encode_keep_buffer("on"), cjson.encode({3}))
            print(cjson.decode_invalid_numbers(false))
            for _, s in ipairs({"0x10", "+1", "007", "inf", "-inf", "NaN", "1.5", "-0", "1e2", "-Infinity"}) do try(cjson.decode, s) end
            print(cjson.decode_invalid_numbers("on"))
            """ },
        { "decode_values", Prelude + """
            local texts = {
              '{}', '[]', '[[]]', '{"a":[]}', '"plain"', '""', '"\\u0041\\u00e9\\u20ac\\ud83d\\ude00"', '"\\u0000x"',
              '"\\"\\\\\\/\\b\\f\\n\\r\\t"', '"tab\there"', '"raw\1\31"', '"\255\254"',
              'true', 'false', 'null', '[null,null]', '{"n":null}', '0', '-0', '1', '-1', '123456789', '1.5',
              '-1.5e3', '1E2', '1e-2', '0.1', '1e400', '-1e400', '1e-400', '12345678901234567890',
              '0x10', '-0x1F', '0x1p4', '+1', '007', '1.', 'inf', '-inf', 'Infinity', '-Infinity', 'nan', 'NaN', 'nan(123)',
              '  \n\t\r [ 1 , 2 ]  ', '{"a":1,"b":[1,2,{"c":"d"}],"e":{"f":{}}}', '[1,"2",[3,[4,[5]]]]',
              '{"1":1,"2":2}', '{"a":1,"a":2}', '[1]\0trailing', '{"k\\u00e9y":"v"}',
            }
            for i, s in ipairs(texts) do
              local ok, v = pcall(cjson.decode, s)
              print(i, ok, show(v))
            end
            """ },
        { "decode_errors", Prelude + """
            local texts = {
              '', ' ', 'x', 'tru', 'nul', 'fals', '[1,]', '[1 2]', '[', ']', '{', '}', '{"a"}', '{"a" 1}', '{"a":}',
              '{"a":1,}', '{1:2}', '{"a":1 "b":2}', '[1,,2]', '"abc', '"\\x"', '"\\u12"', '"\\u12g4"', '"\\ud800"',
              '"\\ud800\\u0041"', '"\\udc00"', '"\\', '-', '.5', '-.5', '1e', '1e+', '--1', '1 2', '[1]x', '{"a":1}}',
              '\0', 'a\0', '[1,2', '{"a":[1,{"b":2]}', '"\\u"', ':', ',', '[-]', '[1.2.3]', '01', '-01', '- 1',
              '[' .. string.rep('1,', 10) .. ']', string.rep('[', 1001), string.rep('{"a":', 1001),
              string.rep('[', 999) .. string.rep(']', 999), string.rep('[', 1000) .. string.rep(']', 1000),
            }
            for i, s in ipairs(texts) do
              local ok, v = pcall(cjson.decode, s)
              print(i, ok, ok and "value" or v)
            end
            try(cjson.decode)
            try(cjson.decode, "1", 2)
            try(cjson.decode, {})
            try(cjson.decode, 12)
            try(cjson.decode, nil)
            local ok, e = pcall(function() local v = cjson.decode("[1,") return v end)
            print(ok, e)
            """ },
        { "safe", Prelude + """
            local safe = require "cjson.safe"
            print(safe ~= cjson, safe.null == cjson.null, safe._NAME, safe._VERSION, cjson._NAME, cjson._VERSION)
            print(safe.decode("[1,"))
            print(safe.decode("x"))
            print(show(safe.decode('{"a":[1,2]}')))
            print(safe.encode(print))
            print(safe.encode({[1] = 1, [100] = 1}))
            print(safe.encode({1, 2}))
            print(safe.decode({}))
            try(safe.decode)
            try(safe.encode, 1, 2)
            print(safe.encode_max_depth(2), safe.encode({{1}}))
            print(safe.encode({{{1}}}))
            print(cjson.encode({{{1}}}))
            local s2 = safe.new()
            print(s2.encode_max_depth(), s2.decode("!"))
            """ },
        { "new", Prelude + """
            local c2 = cjson.new()
            print(c2 ~= cjson, c2.null == cjson.null, c2._NAME, type(c2.new))
            c2.encode_number_precision(3)
            print(c2.encode(math.pi), cjson.encode(math.pi))
            c2.encode_invalid_numbers("null")
            print(c2.encode(1/0))
            try(cjson.encode, 1/0)
            local c3 = c2.new()
            print(c3.encode_number_precision(), c3.encode_invalid_numbers())
            try(c3.decode, "[")
            local names = {}
            for k in pairs(cjson) do names[#names + 1] = k end
            table.sort(names)
            print(table.concat(names, " "))
            """ },
    };

    /// <summary>
    /// Error texts are compared too, including their position. A function passed straight to pcall
    /// has no Lua caller, so its message carries no file and line; the cases that wrap the call in
    /// a Lua function do have one. Both forms are in the scripts, so a change in how errors are
    /// raised shows up here even when the message itself is unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void MatchesLuaCjson(string name, string script)
    {
        // The reference run saves the script under this name and the in-process run uses it as the
        // chunk name. The two must match, or each error with a position would differ in its
        // prefix.
        string file = "cjson_" + name + ".lua";
        // The interpreter finds cjson on its own search path, so lua-cjson has to be installed for
        // lua5.4. If it is missing, require fails, the process exits with an error, and the result
        // gains an "uncaught" line that is caught below. The run is limited to 60 seconds.
        var expected = ModuleLua.RunReference("lua5.4", script, file);
        // Here print is replaced by a function that collects text in a table, and entries are
        // split at newlines so they line up with the reference output. That matters for show,
        // because %q writes a newline as a backslash followed by a real line break: one decoded
        // string can fill two lines. Both sides are read as Latin-1, one char per byte, so results
        // that are not valid UTF-8, such as the decoded "\255\254", are still compared byte by
        // byte.
        var actual = ModuleLua.Run(script, file);
        // An empty reference output would make the comparison pass without testing anything.
        Assert.NotEmpty(expected);
        // A reference script that stops halfway would leave the cases after that point untested,
        // and would still pass if ours stopped at the same place with the same message. Expected
        // errors must therefore go through try or pcall inside the script.
        Assert.DoesNotContain(expected, l => l.StartsWith("uncaught", StringComparison.Ordinal));
        // Order counts, so the first difference usually points at the case that printed it. A call
        // that prints more or fewer lines than the reference shifts all the lines after it.
        Assert.Equal(expected, actual);
    }
}
