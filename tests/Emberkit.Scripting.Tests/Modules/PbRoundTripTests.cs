/*
 * Checks pb against Google.Protobuf in both directions, using generated message classes as the
 * reference. The theory sends each sample message through decode and encode in Lua and compares
 * the result with the original. The other tests look at one side at a time: the Lua values that
 * decoding yields, the Lua tables that encoding accepts, mixed packed and unpacked input, and
 * decoding into an existing table. Bytes travel between C# and Lua through the globals INPUT and
 * OUTPUT, so a script must assign OUTPUT before GetBytes reads it.
 */
using Emberkit.Scripting.Tests.Modules.Proto;
using Google.Protobuf;

namespace Emberkit.Scripting.Tests.Modules;

/// <summary>Messages encoded by Google.Protobuf, decoded and re-encoded by "pb", and the other way round.</summary>
public class PbRoundTripTests
{
    /// <summary>
    /// The values sit on edges where a Lua binding can lose data. 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold; ulong.MaxValue exceeds Lua's signed integers; (Color)99 has no
    /// name to decode to. Zeros in optional, oneof and proto2 fields must survive as present, and
    /// the empty scalars must stay empty.
    /// </summary>
    public static TheoryData<string, IMessage> Messages => new()
    {
        { "empty scalars", new Scalars() },
        {
            "extreme scalars", new Scalars
            {
                D = -1.5e300, F = 3.25f, I32 = int.MinValue, I64 = long.MinValue, U32 = uint.MaxValue, U64 = ulong.MaxValue,
                S32 = int.MinValue, S64 = long.MaxValue, Fx32 = uint.MaxValue, Fx64 = ulong.MaxValue, Sfx32 = -7, Sfx64 = long.MinValue,
                B = true, S = "héllo \0 wörld ☃", By = ByteString.CopyFrom(0, 255, 0, 10), Color = Color.Blue, OptI32 = 0,
            }
        },
        {
            "ordinary scalars", new Scalars
            {
                D = 0.1, F = -0.5f, I32 = -1, I64 = 9007199254740993, U32 = 300, U64 = 1UL << 40, S32 = -300, S64 = -1,
                Fx32 = 1, Fx64 = 2, Sfx32 = int.MaxValue, Sfx64 = -2, S = "x", Color = Color.Green, OptI32 = -5,
            }
        },
        { "unknown enum value", new Scalars { Color = (Color)99, I32 = 1 } },
        {
            "repeated", new Repeated
            {
                I32 = { 1, -1, int.MaxValue, 0 }, S64 = { long.MinValue, 0, 5 }, D = { 1.5, -0.0, double.MaxValue }, Fx32 = { 0, uint.MaxValue },
                B = { true, false, true }, S = { "", "a", "ü" }, By = { ByteString.Empty, ByteString.CopyFrom(1, 2) },
                Colors = { Color.Red, Color.Blue, (Color)42 }, Unpacked = { 3, 2, 1 }, U64 = { ulong.MaxValue, 1 }, F = { 1.25f, -2f },
                Items = { new Scalars { I32 = 1 }, new Scalars(), new Scalars { S = "three", Color = Color.Red } },
            }
        },
        {
            "maps", new Maps
            {
                Counts = { ["a"] = 1, ["b"] = -2, [""] = 0 },
                Names = { [1] = "one", [-1] = "minus one" },
                Items = { [long.MaxValue] = new Scalars { S = "big" }, [0] = new Scalars() },
                Flags = { [true] = Color.Blue, [false] = Color.Red },
                Weights = { [ulong.MaxValue] = 0.5, [7] = -1 },
            }
        },
        { "oneof number zero", new Choice { Number = 0, After = 3 } },
        { "oneof text", new Choice { Text = "chosen" } },
        { "oneof message", new Choice { Msg = new Scalars { I64 = -9 } } },
        { "oneof enum", new Choice { Color = Color.Unspecified } },
        { "nested", Deep(50) },
        {
            "proto2", new Legacy
            {
                Id = 5, Name = "anon", Level = 7, Mode = Mode.Fast, Ratio = 0.5, On = false, Blob = ByteString.Empty,
                Values = { 1, 2, 3 }, PackedValues = { 4, 5 }, Big = 1, Ubig = ulong.MaxValue, F = 0,
                Inner = new Legacy.Types.Inner { X = 0 }, Inners = { new Legacy.Types.Inner(), new Legacy.Types.Inner { X = -1 } },
            }
        },
        { "proto2 only required", new Legacy { Id = 0 } },
    };

    /// <summary>
    /// Builds a chain of levels nodes linked through Child, where each node after the root also has
    /// one leaf in Children. Deep(50) names the chain 0 to 49 and adds 49 leaves, 99 nodes in all.
    /// </summary>
    private static Node Deep(int levels)
    {
        var root = new Node { Name = "0" };
        var n = root;
        for (int i = 1; i < levels; i++)
        {
            n.Child = new Node { Name = i.ToString(), Children = { new Node { Name = "leaf" } } };
            // Moving down to the new child makes the next pass extend the chain instead of
            // overwriting root.Child.
            n = n.Child;
        }
        return root;
    }

    /// <summary>
    /// FullName has no leading dot; pb takes the name with or without one, as
    /// DecodedValuesHaveLuaTypes shows.
    /// </summary>
    private static string TypeOf(IMessage m) => m.Descriptor.FullName;

    [Theory]
    [MemberData(nameof(Messages))]
    public void GoogleBytesSurviveDecodeAndEncode(string name, IMessage message)
    {
        // The name only labels the case in test output; the discard marks it as used.
        _ = name;
        using var pb = new PbLua();
        byte[] original = message.ToByteArray();
        byte[] again = pb.RoundTrip(TypeOf(message), original);
        var parsed = message.Descriptor.Parser.ParseFrom(again);
        // Equality checks the values, and the hex comparison below also catches differences in
        // field order, packing or presence that parse to an equal message.
        Assert.Equal(message, parsed);
        // Fields are written in number order like generated code; map entry order may differ.
        if (message is not Maps)
            Assert.Equal(Convert.ToHexString(original), Convert.ToHexString(again));
    }

    /// <summary>
    /// U32 and Sfx32 are left unset, so the zeros printed for them are proto3 defaults. The script
    /// switches the integer and enum options between decodes of the same INPUT, and each change
    /// lasts until another option replaces it.
    /// </summary>
    [Fact]
    public void DecodedValuesHaveLuaTypes()
    {
        using var pb = new PbLua();
        var m = new Scalars
        {
            D = 0.25, F = 1.5f, I32 = -7, I64 = 9007199254740993, U64 = ulong.MaxValue, S32 = -3, S64 = long.MinValue,
            Fx64 = ulong.MaxValue, B = true, S = "s", By = ByteString.CopyFrom(0, 1), Color = Color.Blue, OptI32 = 0,
        };
        pb.SetBytes("INPUT", m.ToByteArray());
        var lines = pb.Run("""
            local t = pb.decode("emberkit.test.Scalars", INPUT)
            print(t.d, t.f, t.i32, t.i64, t.u64, t.s32, t.s64, t.fx64, t.b, t.s, #t.by, t.color, t.opt_i32)
            print(math.type(t.i32), math.type(t.i64), t.u32, t.sfx32, t.by == "\0\1")
            pb.option("int64_as_string")
            t = pb.decode(".emberkit.test.Scalars", INPUT)
            print(t.i64, t.u64, t.s64, t.fx64, t.i32)
            pb.option("int64_as_hexstring")
            t = pb.decode(".emberkit.test.Scalars", INPUT)
            print(t.i64, t.u64, t.s64)
            pb.option("int64_as_number")
            pb.option("enum_as_value")
            print(pb.decode("emberkit.test.Scalars", INPUT).color)
            pb.option("enum_as_name")
            print(pb.decode("emberkit.test.Scalars", INPUT).color)
            local c = pb.decode("emberkit.test.Choice", pb.encode("emberkit.test.Choice", {text = "a", after = 2}))
            print(c.kind, c.text, c.after, c.number)
            local merged = pb.decode("emberkit.test.Choice", pb.encode("emberkit.test.Choice", {text = "a"}) .. pb.encode("emberkit.test.Choice", {number = 4}))
            print(merged.kind, merged.number, merged.text)
            """);
        // Lua integers are signed 64-bit, so ulong.MaxValue prints as -1 until int64_as_string
        // gives "#18446744073709551615". The string options leave the 32-bit i32 a plain -7. In
        // hex form the sign comes before 0x, and 2^53 + 1 reads 0x20000000000001.
        Assert.Equal(
        [
            "0.25\t1.5\t-7\t9007199254740993\t-1\t-3\t-9223372036854775808\t-1\ttrue\ts\t2\tBLUE\t0",
            "integer\tinteger\t0\t0\ttrue",
            "#9007199254740993\t#18446744073709551615\t#-9223372036854775808\t#18446744073709551615\t-7",
            "#0x20000000000001\t#0xFFFFFFFFFFFFFFFF\t#-0x8000000000000000",
            "-3",
            "BLUE",
            "text\ta\t2\tnil",
            // The member read before stays in the table; t[oneof] names the one read last.
            "number\t4\ta",
        ], lines);
    }

    /// <summary>
    /// Numbers may arrive as strings, with "#" in front of 64-bit ones, or as a float with an
    /// integral value such as 2^40. Keys that match no field, including the integer key 1, are
    /// skipped without an error.
    /// </summary>
    [Fact]
    public void LuaTablesEncodeAsGoogleExpects()
    {
        using var pb = new PbLua();
        pb.Run("""
            OUTPUT = pb.encode("emberkit.test.Scalars", {
              d = 2.5, f = "0.5", i32 = -1, i64 = "#-9000000000", u64 = "#18446744073709551615", u32 = 4294967295,
              s32 = -2, s64 = 2^40, fx32 = 7, sfx64 = "-5", b = true, s = "text", by = "\0\255", color = "RED", opt_i32 = 0,
              ignored = "not a field", [1] = "neither",
            })
            """);
        var s = Scalars.Parser.ParseFrom(pb.GetBytes("OUTPUT"));
        Assert.Equal(new Scalars
        {
            D = 2.5, F = 0.5f, I32 = -1, I64 = -9000000000, U64 = ulong.MaxValue, U32 = uint.MaxValue, S32 = -2, S64 = 1L << 40,
            Fx32 = 7, Sfx64 = -5, B = true, S = "text", By = ByteString.CopyFrom(0, 255), Color = Color.Red, OptI32 = 0,
        }, s);
        // OptI32 reads 0 whether the field is present or absent, so presence needs its own check.
        Assert.True(s.HasOptI32);

        // The key "2" stays a string because the map's key type is string, and the enum value 2 is
        // given as a number instead of the name GREEN.
        pb.Run("""
            OUTPUT = pb.encode("emberkit.test.Maps", {counts = {a = 1, ["2"] = 2}, names = {[5] = "five"}, flags = {[true] = 2}, items = {[3] = {s = "x"}}})
            """);
        var m = Maps.Parser.ParseFrom(pb.GetBytes("OUTPUT"));
        Assert.Equal(new Maps
        {
            Counts = { ["a"] = 1, ["2"] = 2 }, Names = { [5] = "five" }, Flags = { [true] = Color.Green }, Items = { [3] = new Scalars { S = "x" } },
        }, m);

        // level, name and on are given exactly their schema defaults. As proto2 tracks presence
        // they must still be written, while mode, missing from the table, must stay absent.
        pb.Run("""OUTPUT = pb.encode("emberkit.legacy.Legacy", {id = 1, level = 7, name = "anon", on = true})""");
        var l = Legacy.Parser.ParseFrom(pb.GetBytes("OUTPUT"));
        Assert.True(l.HasLevel && l.HasName && l.HasOn && !l.HasMode);
    }

    /// <summary>
    /// The hand-written input is 08 05, then 0A 02 06 07, then 52 01 08. Field 1 comes once as a
    /// single varint and once as a packed block, and the reader must append both to one list,
    /// giving 5,6,7.
    /// </summary>
    [Fact]
    public void RepeatedFieldsAcceptPackedAndUnpackedData()
    {
        using var pb = new PbLua();
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        output.WriteTag(1, WireFormat.WireType.Varint); // Repeated.i32 is packed; send it unpacked
        output.WriteInt32(5);
        output.WriteTag(1, WireFormat.WireType.LengthDelimited);
        // The length counts bytes, not elements; 6 and 7 take one byte each as varints, hence 2.
        output.WriteLength(2);
        output.WriteInt32(6);
        output.WriteInt32(7);
        output.WriteTag(10, WireFormat.WireType.LengthDelimited); // "unpacked" sent packed
        output.WriteLength(1);
        output.WriteInt32(8);
        // CodedOutputStream buffers what it writes, so without the flush ToArray would miss bytes.
        output.Flush();
        pb.SetBytes("INPUT", stream.ToArray());
        var lines = pb.Run("""
            local t = pb.decode("emberkit.test.Repeated", INPUT)
            print(table.concat(t.i32, ","), table.concat(t.unpacked, ","))
            """);
        Assert.Equal(["5,6,7\t8"], lines);
    }

    /// <summary>
    /// The table passed as third argument is filled and returned itself, so its unrelated key extra
    /// survives. Joining two encoded messages makes the child field occur twice. Its second copy
    /// has no name, so an empty name shows that "x" was not merged in. Decoding without any bytes
    /// gives the same keys as decoding an empty string.
    /// </summary>
    [Fact]
    public void DecodeFillsAGivenTableAndReplacesMessages()
    {
        using var pb = new PbLua();
        var lines = pb.Run("""
            local T = "emberkit.test.Node"
            local keep = {extra = true}
            local r = pb.decode(T, pb.encode(T, {name = "a", child = {name = "b"}}), keep)
            print(r == keep, r.extra, r.name, r.child.name)
            local both = pb.encode(T, {child = {name = "x"}}) .. pb.encode(T, {child = {children = {{name = "y"}}}})
            local m = pb.decode(T, both)
            print(m.child.name, m.child.children[1].name)
            local function keys(t) local k = {} for n in pairs(t) do k[#k + 1] = n end table.sort(k) return table.concat(k, ",") end
            print(keys(pb.decode(T)), keys(pb.decode(T, "")))
            """);
        // A later copy of a message field replaces the earlier one, as in the reference module; a proto3
        // message decodes with its defaults (name = "" and an empty list of children).
        Assert.Equal(["true\ttrue\ta\tb", "\ty", "children,name\tchildren,name"], lines);
    }
}
