/*
 * Checks the bytes and values that pb's low-level Lua modules produce by running short scripts and
 * comparing what they print. Each test hands Lua source to Run, which puts the Prelude in front
 * and returns the printed lines from a PbLua of its own. The theories wrap one expression per row
 * in a print, while the facts run longer scripts whose prints depend on the state left by the
 * lines before them. Expected values are therefore Lua's print format: results separated by tabs,
 * with nil, true and false spelled out.
 */
namespace Emberkit.Scripting.Tests.Modules;

/// <summary>pb's raw wire helpers: pack/unpack formats, buffers, slices, hex and the conv functions.</summary>
public class PbWireTests
{
    private const string Prelude = """
        local buffer, slice, conv = require "pb.buffer", require "pb.slice", require "pb.conv"
        local hex = pb.tohex
        """;

    /// <summary>
    /// Builds and disposes a PbLua per call, so an option or buffer one script changes is not
    /// carried into the next row.
    /// </summary>
    private static string[] Run(string body)
    {
        using var pb = new PbLua();
        return pb.Run(Prelude + "\n" + body);
    }

    /// <summary>
    /// Expected bytes follow the protobuf wire rules. 300 is 10 0101100 in binary, so the low seven
    /// bits go first with the continuation bit (AC) and then 02. A negative int32 is widened to 64
    /// bits and takes ten bytes, while uint32 -1 stops at 32 bits and takes five. Parentheses put a
    /// length before their content: in '(v(s))' the string is 01 78, the inner group 02 01 78, and
    /// the outer one 04 01 02 01 78. Where a row calls typefmt twice, Lua keeps one result of the
    /// earlier call and all results of the last.
    /// </summary>
    public static TheoryData<string, string> Packs => new()
    {
        { "hex(buffer.pack('v', 300))", "AC 02" },
        { "hex(buffer.pack('v', -1))", "FF FF FF FF FF FF FF FF FF 01" },
        { "hex(buffer.pack('dq', 1, -2))", "01 00 00 00 FE FF FF FF FF FF FF FF" },
        { "hex(buffer.pack('sc', 'ab', 'cd'))", "02 61 62 63 64" },
        { "hex(buffer.pack('(v(s))', 1, 'x'))", "04 01 02 01 78" },
        { "hex(buffer.pack('ijuxy', -1, -1, -1, -1, -1))", "FF FF FF FF FF FF FF FF FF 01 01 FF FF FF FF 0F FF FF FF FF FF FF FF FF" },
        { "hex(buffer.pack('IJUXY', '#-2', -2, '0xFF', 1, -1))", "FE FF FF FF FF FF FF FF FF 01 03 FF 01 01 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF" },
        { "hex(buffer.pack('fFbb', 1.5, -2, false, true))", "00 00 C0 3F 00 00 00 00 00 00 00 C0 00 01" },
        { "hex(buffer.pack('U', 2^63))", "uncaught: script.lua:3: bad argument #2 to 'pack' (number/'#number' expected for type 'uint64', got string)" },
        { "hex(buffer.pack('s', buffer.new('ab')))", "02 61 62" },
        { "#buffer.pack('')", "0" },
        { "hex('abcdef', 2, -2), hex('abc', 5), hex('abc', -10, 1)", "62 63 64 65\t\t61" },
        { "hex(pb.fromhex('0a:FF zz 1'))", "0A FF" },
        { "pb.result(buffer.new('hello'), 2, 3), pb.result('hello', -2)", "el\tlo" },
        { "pb.typefmt('i'), pb.typefmt('J')", "int32\tsint64\t18" },
        { "pb.typefmt('sint64'), pb.typefmt('message'), pb.typefmt('enum')", "J\t!\tv\t0" },
        { "pb.typefmt('?'), pb.typefmt('nothing')", "!\t!\t11" },
    };

    /// <summary>
    /// The expression runs without pcall, so a row whose call fails expects the final "uncaught:"
    /// line instead of a value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Packs))]
    public void PackWritesExactBytes(string expression, string expected) =>
        Assert.Equal([expected], Run($"print({expression})"));

    [Fact]
    public void BuffersCollectPackedAndEncodedBytes()
    {
        // The script reuses one buffer, so each print builds on the last. After six bytes, at is
        // 6; packing 1 and 2 and then '#' with that position inserts the length 02 before those
        // two bytes, giving 02 01 02. The reset then leaves 11 bytes, which is why packing the
        // buffer into itself starts with 0B. The last call fails on 'z' after 'v' was already
        // handled, and the length of 0 shows that no partial output stays behind.
        var lines = Run("""
            local b = buffer:new("x", "y")
            print(b:pack("v", 1):pack("s", "yz") == b, b:tohex(), #b, b:len(), hex(b:result(2, -2)))
            local at = #b
            b:pack("vv", 1, 2):pack("#", at)
            print(b:tohex(3))
            b:reset("a", b, buffer.new("c"))
            print(b:tohex())
            b:pack("s", b)
            print(b:tohex())
            b:delete()
            print(#b, b:result() == "", tostring(b):match("^pb.Buffer: ") ~= nil)
            local e = buffer.new("\1")
            print(pb.encode("emberkit.test.Node", {name = "a"}, e) == e, e:tohex())
            print(pb.decode("emberkit.test.Node", buffer.new(pb.encode("emberkit.test.Node", {name = "b"}))).name)
            local ok = pcall(b.pack, b, "vz", 1)
            print(ok, #b)
            """);
        Assert.Equal(
        [
            "true\t78 79 01 02 79 7A\t6\t6\t79 01 02 79",
            "01 02 79 7A 02 01 02",
            // The arguments are read before the buffer is emptied, so a buffer can take its own content.
            "61 78 79 01 02 79 7A 02 01 02 63",
            "61 78 79 01 02 79 7A 02 01 02 63 0B 61 78 79 01 02 79 7A 02 01 02 63",
            "0\ttrue\ttrue",
            "true\t01 0A 01 61",
            "b",
            "false\t0",
        ], lines);
    }

    [Fact]
    public void SlicesWalkNestedValues()
    {
        // The first slice holds AC 02, 04, 01 02 78 79, 07: eight bytes with a four-byte nested
        // value. enter reads the length 04 and opens level 2, reported as position 4, start 4, end
        // 7, while level 1 already stands at 8, behind the nested value. In 'v*v+v@' the '*' jumps
        // to position 3 and '+' moves by -2, so the reads give 1, 3, 2 and '@' reports 3. The
        // int64_as_string option is set last so that it cannot change the numbers printed before
        // it.
        var lines = Run("""
            local s = slice.new(buffer.pack("v(vs)v", 300, 1, "xy", 7))
            print(#s, s:unpack("v"), s:level())
            print(s:enter() == s, s:level(), s:level(2))
            print(s:level(1))
            print(s:unpack("vs@"))
            print(select(2, s:leave()), s:unpack("@v"), #s, s:unpack("v"))
            print(slice.unpack("\1\2\3", "v*v+v@", 3, -2))
            print(slice.unpack("abcdef", "cc@", 2, 3))
            local r = slice.new("abcdef", 2)
            r:enter(2, 4)
            print(r:unpack("c", 3), #r, r:level(2))
            print(select(2, r:leave()), r:tohex(), r:result(-2), tostring(r):match("^pb.Slice: ") ~= nil)
            r:reset("xyz", 2, 2)
            print(#r, r:unpack("c", 1), r:level())
            print(select("#", r:level(3)), r:level(-1))
            local values = {slice.unpack(buffer.pack("bfFijuxyIJUXY", true, 1.5, -2.5, -1, -7, 4294967295, 1, -2, math.mininteger, -3, -1, -1, -5), "bfFijuxyIJUXY")}
            print(table.concat({tostring(values[1]), table.unpack(values, 2)}, " "))
            pb.option("int64_as_string")
            print(slice.unpack(buffer.pack("UI", -1, 5), "UI"))
            """);
        // '@' counts from the start of the current level: after the four nested bytes it gives 5,
        // not the absolute 8. Reading 'v' at the end of the data gives nil, not an error.
        Assert.Equal(
        [
            "8\t300\t1",
            "true\t2\t4\t4\t7",
            "8\t1\t8",
            "1\txy\t5",
            "1\t8\t0\tnil",
            "1\t3\t2\t3",
            "ab\tcde\t6",
            // enter(i, j) counts positions in the slice's whole data.
            "bcd\t0\t5\t2\t4",
            "1\t62 63 64 65 66\tef\ttrue",
            "1\ty\t1",
            // The top level of a slice made over a range starts at the data's first byte.
            "0\t3\t1\t2",
            "true 1.5 -2.5 -1 -7 4294967295 1 -2 -9223372036854775808 -3 -1 -1 -5",
            "#18446744073709551615\t5",
        ], lines);
    }

    [Fact]
    public void IoReadsAndDumpsWholeFiles()
    {
        // The random name keeps parallel or repeated runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "emberkit-pbio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var pb = new PbLua();
            // The path goes in as UTF-8 bytes in the global DIR, so it needs no escaping inside
            // the Lua source.
            pb.SetBytes("DIR", System.Text.Encoding.UTF8.GetBytes(dir));
            // dump joins its arguments, and the zero byte in "a\0" must survive the round trip.
            // For the failed dump only the path and colon are compared (#DIR + 12 covers
            // "/no/dir.bin:"), because the rest is the system's own wording.
            var lines = pb.Run(Prelude + "\n" + """
                local io = require "pb.io"
                local file = DIR .. "/out.bin"
                print(io.dump(file, "a\0", buffer.new("b"), slice.new("xyz", 3)) ~= nil)
                print(hex(io.read(file)))
                local r, e = io.read(DIR .. "/missing.bin")
                print(r, e == DIR .. "/missing.bin: No such file or directory")
                r, e = io.dump(DIR .. "/no/dir.bin", "x")
                print(r, e:sub(1, #DIR + 12) == DIR .. "/no/dir.bin:")
                print(io.write(), pcall(io.dump, file, {}))
                """);
            Assert.Equal(
            [
                "true",
                "61 00 62 7A",
                "nil\ttrue",
                "nil\ttrue",
                "nil\tfalse\tbad argument #2 to 'pb.io.dump' (string/buffer/slice expected, got table)",
            ], lines);
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left in the temp directory.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The sint rows are zigzag: -1 becomes 1, 1 becomes 2, and the smallest int32 becomes
    /// 4294967295. int32 input wraps to its low 32 bits, so 2^32 + 5 gives 5. Floats map to their
    /// IEEE 754 bits: 1.5 is 0x3FC00000, or 1069547520, and -0.0 keeps only the sign bit,
    /// 2147483648.
    /// </summary>
    public static TheoryData<string, string> Conversions => new()
    {
        { "conv.encode_int32(-1), conv.encode_int32(2^32 + 5), conv.encode_int32('#-3')", "-1\t5\t-3" },
        { "conv.encode_uint32(-1), conv.decode_uint32(-1), conv.decode_int32(4294967295)", "4294967295\t4294967295\t-1" },
        { "conv.encode_sint32(-1), conv.encode_sint32(1), conv.encode_sint32(-2147483648)", "1\t2\t4294967295" },
        { "conv.decode_sint32(4294967295), conv.decode_sint32(2), conv.decode_sint32(1)", "-2147483648\t1\t-1" },
        { "conv.encode_sint64(-1), conv.encode_sint64(math.mininteger), conv.decode_sint64(-1), conv.decode_sint64(4)", "1\t-1\t-9223372036854775808\t2" },
        { "conv.encode_float(1.5), conv.decode_float(1069547520), conv.encode_float(-0.0)", "1069547520\t1.5\t2147483648" },
        { "conv.encode_double(1), conv.decode_double(4607182418800017408), conv.decode_double(conv.encode_double(-0.1))", "4607182418800017408\t1.0\t-0.1" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvGivesWireIntegers(string expression, string expected) =>
        Assert.Equal([expected], Run($"print({expression})"));

    /// <summary>
    /// Offsets in the messages count from 1 and name where the failing value begins: in '\1\255'
    /// the first varint takes byte 1 and the unfinished one starts at 2. Backslashes are doubled so
    /// that Lua, not C#, reads the escape. In the 'vb' row the missing boolean packs as 00.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "buffer.pack('z')", "bad argument #1 to 'pack' (invalid formater: 'z')" },
        { "buffer.pack('i', 'x')", "bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got string)" },
        { "buffer.pack('vb', 1)", "true\t\x01\x00" },
        { "buffer.pack('v', 'x')", "integer format error: 'x'" },
        { "buffer.pack('v', 1.5)", "integer format error: '1.5'" },
        { "buffer.pack('(v', 1)", "bad argument #2 to 'pack' (unmatch '(' in format)" },
        { "buffer.pack(')')", "bad argument #1 to 'pack' (unexpected ')' in format)" },
        { "buffer.pack('s', {})", "bad argument #2 to 'pack' (string/buffer/slice expected, got table)" },
        { "buffer.pack('#', 5)", "encode bytes failed" },
        { "buffer.new():pack('i')", "bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got no value)" },
        { "buffer.reset(5)", "bad argument #1 to 'reset' (pb.Buffer expected, got number)" },
        { "buffer.new('a', {})", "bad argument #2 to 'new' (string/buffer/slice expected, got table)" },
        { "buffer.new({})", "bad argument #1 to 'new' (string/buffer/slice expected, got table)" },
        { "slice.unpack('\\1\\255', 'vv')", "invalid varint value at offset 2" },
        { "slice.unpack('\\1\\2', 'd')", "invalid fixed32 value at offset 1" },
        { "slice.unpack('\\1\\2', 'X')", "invalid fixed64 value at offset 1" },
        { "slice.unpack('\\5ab', 's')", "invalid bytes value at offset 1" },
        { "slice.unpack('ab', 'c', 3)", "invalid sub string at offset 1" },
        { "slice.unpack('ab', 'z')", "bad argument #1 to 'unpack' (invalid formater: 'z')" },
        { "slice.new('\\5a'):enter()", "calling 'enter' on bad self (bytes wireformat expected at offset 1)" },
        { "slice.new('a'):leave(5)", "bad argument #1 to 'leave' (level (5) exceed max level 1)" },
        { "#slice.new()", "true\t0" },
        { "slice.unpack({}, 'v')", "bad argument #1 to 'unpack' (string/buffer/slice expected, got table)" },
        { "conv.encode_int32({})", "bad argument #1 to 'encode_int32' (number/string expected, got table)" },
        { "conv.encode_float('x')", "bad argument #1 to 'encode_float' (number expected, got string)" },
        { "pb.tohex('ab', 'x')", "bad argument #2 to 'tohex' (number expected, got string)" },
    };

    /// <summary>
    /// The call runs inside a Lua function under pcall, so the error carries the script's line
    /// number, and assigning to r keeps just the first result.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsRaiseClearErrors(string call, string message) =>
        // A few rows are calls that the reference module accepts: their message is the printed result.
        Assert.Equal([message.StartsWith("true\t", StringComparison.Ordinal) ? message : $"false\tscript.lua:3: {message}"],
            Run($"local ok, e = pcall(function() local r = {call} return r end) print(ok, e)"));
}
