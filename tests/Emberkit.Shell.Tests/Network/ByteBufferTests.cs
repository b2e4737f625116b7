/*
 * Runs short Lua snippets against ByteBuffer and compares the values they return, which pins both
 * the bytes written and the errors a script sees. Each test has its own VM, and Run puts the hex
 * helper in front of the snippet. A buffer works in one direction: created without data it writes,
 * created from a byte string it reads, and ToBytes carries the content from one to the other.
 * Strings are stored behind a two-byte length and byte blocks behind a four-byte one.
 */
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Network;

namespace Emberkit.Shell.Tests.Network;

/// <summary>The binary message buffer as scripts use it: its byte layout, round trips and misuse.</summary>
public sealed class ByteBufferTests : IDisposable
{
    // hex(s) writes a byte string as upper-case hex, so the tables read as the bytes on the wire.
    private const string Prelude = """
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        """;

    private readonly ScriptVM _vm;

    public ByteBufferTests()
    {
        // The assembly is added to the catalog before the VM is created, so that scripts find
        // ByteBuffer as a global.
        ScriptBindingCatalog.Include(typeof(ByteBuffer).Assembly);
        _vm = new ScriptVM();
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// The helper is a Lua local and lives only within its chunk, so it has to be sent along with
    /// each body.
    /// </summary>
    private object?[] Run(string body) => _vm.DoString(Prelude + "\n" + body, "buffer.lua");

    /// <summary>
    /// Integers and lengths go low byte first, floats and doubles high byte first: WriteInt(1)
    /// gives 01000000 but WriteFloat(1.0) gives 3F800000. Shorts read back unsigned, so 65535 stays
    /// 65535. String lengths count UTF-8 bytes, not characters: h and é make 68 C3 A9, length 3.
    /// </summary>
    [Theory]
    [InlineData("WriteByte(255)", "FF", "ReadByte()", "255")]
    [InlineData("WriteShort(0x1234)", "3412", "ReadShort()", "0x1234")]
    [InlineData("WriteShort(65535)", "FFFF", "ReadShort()", "65535")]
    [InlineData("WriteInt(1)", "01000000", "ReadInt()", "1")]
    [InlineData("WriteInt(-2)", "FEFFFFFF", "ReadInt()", "-2")]
    [InlineData("WriteLong(0x0102030405060708)", "0807060504030201", "ReadLong()", "0x0102030405060708")]
    [InlineData("WriteLong(math.mininteger)", "0000000000000080", "ReadLong()", "math.mininteger")]
    [InlineData("WriteFloat(1.0)", "3F800000", "ReadFloat()", "1.0")]
    [InlineData("WriteFloat(-2.5)", "C0200000", "ReadFloat()", "-2.5")]
    [InlineData("WriteDouble(1.0)", "3FF0000000000000", "ReadDouble()", "1.0")]
    [InlineData("WriteDouble(0.1)", "3FB999999999999A", "ReadDouble()", "0.1")]
    [InlineData("WriteString('UpdateEnd')", "0900557064617465456E64", "ReadString()", "'UpdateEnd'")]
    [InlineData("WriteString('')", "0000", "ReadString()", "''")]
    [InlineData("WriteString('h\\u{E9}')", "030068C3A9", "ReadString()", "'h\\u{E9}'")]
    [InlineData("WriteBytes('')", "00000000", "ReadBytes()", "''")]
    [InlineData("WriteBytes('\\0\\255')", "0200000000FF", "ReadBytes()", "'\\0\\255'")]
    [InlineData("WriteBuffer('ab')", "020000006162", "ReadBuffer()", "'ab'")]
    public void Each_value_has_its_wire_bytes_and_reads_back(string write, string bytes, string read, string expected)
    {
        // The row's texts are pasted in as Lua source, which allows expressions such as
        // math.mininteger. Lua holds 1 equal to 1.0, so math.type is compared as well to tell an
        // integer from a float; for strings it gives nil on both sides.
        var r = Run($"""
            local w = ByteBuffer()
            w:{write}
            local data = w:ToBytes()
            local reader = ByteBuffer(data)
            local value = reader:{read}
            return hex(data), value == {expected}, math.type(value) == math.type({expected})
            """);
        Assert.Equal(new object?[] { bytes, true, true }, r);
    }

    [Fact]
    public void A_written_buffer_reads_back_in_order_and_ToBytes_leaves_it_writable()
    {
        // Two calls of ToBytes in a row must give equal strings, and writing goes on afterwards,
        // so the call takes a snapshot and neither empties nor closes the buffer.
        var r = Run("""
            local w = ByteBuffer(nil)
            w:WriteInt(7); w:WriteString('名字'); w:WriteFloat(0.5); w:WriteByte(1)
            local first, again = w:ToBytes(), w:ToBytes()
            w:WriteLong(-9); w:WriteBytes('xyz'); w:WriteDouble(-1e300); w:WriteShort(2)
            w:Flush()
            local r = ByteBuffer(w:ToBytes())
            return first == again, #first, r:ReadInt(), r:ReadString(), r:ReadFloat(), r:ReadByte(),
                   r:ReadLong(), r:ReadBytes(), r:ReadDouble(), r:ReadShort()
            """);
        // The first snapshot is 17 bytes: 4 for the integer, 2 for the string length, 6 for two
        // characters of three UTF-8 bytes, 4 for the float and 1 for the byte.
        Assert.Equal(new object?[] { true, 4L + 2 + 6 + 4 + 1, 7L, "名字", 0.5, 1L, -9L, "xyz", -1e300, 2L }, r);
    }

    /// <summary>
    /// Lengths of blocks are read as signed 32-bit numbers, so four bytes of 255 mean -1 and are
    /// refused before any data is read. Three bytes are too few for an integer, and the error names
    /// both counts.
    /// </summary>
    [Theory]
    [InlineData("ByteBuffer():ReadInt()", "has no reader")]
    [InlineData("ByteBuffer('ab'):WriteInt(1)", "has no writer")]
    [InlineData("ByteBuffer('ab'):ToBytes()", "has no writer")]
    [InlineData("ByteBuffer('\\1\\0\\0'):ReadInt()", "cannot read past the end of the stream (4 bytes wanted, 3 left)")]
    [InlineData("ByteBuffer(''):ReadByte()", "cannot read past the end of the stream")]
    [InlineData("ByteBuffer('\\255\\255\\255\\255'):ReadBytes()", "the block length -1 is negative")]
    [InlineData("local b = ByteBuffer(); b:Close(); b:WriteInt(1)", "the buffer is closed")]
    [InlineData("local b = ByteBuffer('a'); b:Close(); b:Close(); b:ReadByte()", "the buffer is closed")]
    [InlineData("ByteBuffer():WriteBytes(nil)", "bad argument #1 to 'WriteBytes'")]
    public void Misuse_is_a_script_error(string call, string message)
    {
        // The row is pasted in as statements, and pcall turns the raised error into return values,
        // so the VM call itself doesn't throw.
        var r = Run($"local ok, err = pcall(function() {call} end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void A_read_that_fails_consumes_nothing()
    {
        // The length says 5 bytes but only 2 follow: the string fails, and the length is still there to read.
        var r = Run("""
            local b = ByteBuffer('\5\0ab')
            local ok = pcall(b.ReadString, b)
            return ok, b:ReadShort(), b:ReadByte()
            """);
        // ReadShort still finds the length 5, and ReadByte then gets the first letter, so the
        // failed read has moved nothing.
        Assert.Equal(new object?[] { false, 5L, (long)'a' }, r);
    }

    [Fact]
    public void A_string_longer_than_its_length_prefix_is_refused_and_writes_nothing()
    {
        // The character é takes two bytes, so 32,768 of them make 65,536, one more than a two-byte
        // length can hold. The string of 65,535 single bytes just fits.
        var r = Run("""
            local w = ByteBuffer()
            w:WriteByte(1)
            local fits = string.rep('a', 65535)
            local ok, err = pcall(w.WriteString, w, string.rep('\u{E9}', 32768)) -- 65,536 bytes
            local after = #w:ToBytes()
            w:WriteString(fits)
            local r = ByteBuffer(w:ToBytes())
            return ok, err, after, r:ReadByte(), r:ReadString() == fits
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("65536 bytes long in UTF-8; a string in a message holds at most 65535", (string)r[1]!);
        // One byte after the refused write means that neither the length nor part of the text got
        // in; the next string then reads back whole.
        Assert.Equal(new object?[] { 1L, 1L, true }, r[2..]);
    }
}
