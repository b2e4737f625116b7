/*
 * Fuzzes the Lua modules cjson, bit and pb by running small scripts in a LuaRunner, each of which
 * defines a global function fuzz that takes the input as a string. The scripts wrap the main
 * module calls in pcall, so an ordinary Lua error becomes a refusal or is ignored. The two pb
 * targets take their schemas, messages and tokens from PbSchemas: one mutates the schema itself,
 * the other keeps a fixed schema and mutates messages. The latter needs its setup call to succeed
 * before the first input.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Emberkit.Fuzz.SeedFiles;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Emberkit.Fuzz.Targets;

/// <summary><c>cjson.decode</c>, and <c>cjson.encode</c> of what it returned.</summary>
public sealed class CjsonTarget : FuzzTarget
{
    public override string Name => "cjson";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Utf8("""{"cmd":1001,"seq":7,"ok":true,"none":null,"list":[1,2.5,-3e2,"x\u00e9\n"],"nested":{"a":{"b":[[],{}]}}}"""),
        Utf8("""[0.1, 1e308, -0, 12345678901234567890, "\ud83d\ude00", "\\"]"""),
        Read("BuildData.json"),
    ];

    public override IReadOnlyList<byte[]> Tokens => [.. JsonTokens.All, .. Utf8("NaN", "Infinity", "-inf", "0x1p4", "1.", ".5")];

    /// <summary>
    /// Only a decode error makes fuzz return false. The encode result is ignored, because a value
    /// that decodes may still be one the encoder refuses.
    /// </summary>
    public override FuzzWorker CreateWorker() => new LuaRunner("""
        local cjson = require "cjson"
        function fuzz(s)
          local ok, v = pcall(cjson.decode, s)
          if not ok then return false end
          local ok2 = pcall(cjson.encode, v)
          return true
        end
        """);
}

/// <summary><c>bit</c>: every operation over numbers read from the input (integers, huge, fractional, NaN).</summary>
public sealed class BitTarget : FuzzTarget
{
    public override string Name => "bit";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        [0, 0, 0, 0, 0, 0, 0xF0, 0x3F, 1, 0, 0, 0, 0, 0, 0, 0x40, 2],
        [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xEF, 0x7F, 0, 0, 0, 0, 0, 0, 0xF8, 0x7F, 7, 0, 0, 0, 0, 0, 0, 0x3E, 0xC0],
    ];

    /// <summary>
    /// A 17-byte input gives two doubles and one tail byte, and a tail byte of 2 becomes 2 - 128 =
    /// -126. Each operation gets at most the first eight arguments, and an empty input calls them
    /// with none. One operation that succeeds is enough for true.
    /// </summary>
    public override FuzzWorker CreateWorker() => new LuaRunner("""
        local bit = require "bit"
        local ops = { "tobit", "tohex", "bnot", "band", "bor", "bxor", "lshift", "rshift", "arshift", "rol", "ror", "bswap" }
        function fuzz(s)
          -- Doubles from the input, eight bytes each; a lone tail byte picks small integers too.
          local args = {}
          for i = 1, #s - 7, 8 do args[#args + 1] = string.unpack("<d", s, i) end
          for i = #args * 8 + 1, #s do args[#args + 1] = s:byte(i) - 128 end
          local any = false
          for _, name in ipairs(ops) do
            local ok = pcall(bit[name], table.unpack(args, 1, math.min(#args, 8)))
            any = any or ok
          end
          return any
        end
        """);
}

/// <summary><c>pb.load</c> of descriptor sets, then a decode and an encode with every type it loaded.</summary>
public sealed class PbLoadTarget : FuzzTarget
{
    public override string Name => "pb-load";

    public override IReadOnlyList<byte[]> Seeds() => [PbSchemas.DescriptorSet("proto2"), PbSchemas.DescriptorSet("proto3")];

    public override IReadOnlyList<byte[]> Tokens => PbSchemas.Tokens;

    /// <summary>
    /// pb.clear comes first because loaded types stay in the module; without it, types from earlier
    /// inputs would be probed too and a result would depend on what ran before. The loop stops at
    /// the 17th type, so a schema with a great many types costs at most 16 rounds of probing.
    /// Errors from the probes are ignored, since the load alone decides the result.
    /// </summary>
    public override FuzzWorker CreateWorker() => new LuaRunner("""
        local pb = require "pb"
        local probe = "\8\1\18\3abc\26\2\8\1"
        function fuzz(s)
          pb.clear()
          local ok, r = pcall(pb.load, s)
          if not ok or not r then return false end
          local n = 0
          for name in pb.types() do
            n = n + 1
            if n > 16 then break end
            pcall(pb.decode, name, probe)
            pcall(pb.encode, name, { name = "x", kids = { {} } })
            pcall(pb.defaults, name)
            for field in pb.fields(name) do end
          end
          return true
        end
        """);
}

/// <summary><c>pb.decode</c> of messages against a fixed schema (scalars, enums, packed and unpacked lists, maps, nesting, one-ofs).</summary>
public sealed class PbDecodeTarget : FuzzTarget
{
    public override string Name => "pb-decode";

    public override IReadOnlyList<byte[]> Seeds() => PbSchemas.Messages();

    public override IReadOnlyList<byte[]> Tokens => PbSchemas.Tokens;

    public override FuzzWorker CreateWorker()
    {
        // Only the decode as fz.Root decides the result. The same bytes are then decoded as
        // fz.Child, where the low field numbers have other types: field 1 is an int32 in Root but
        // a string in Child. A schema that fails to load throws below, as otherwise each input
        // would look like a plain refusal.
        var runner = new LuaRunner("""
            local pb = require "pb"
            function setup(schema) return pb.load(schema) end
            function fuzz(s)
              local ok, v = pcall(pb.decode, "fz.Root", s)
              if not ok then return false end
              pcall(pb.encode, "fz.Root", v)
              pcall(pb.decode, "fz.Child", s)
              return true
            end
            """);
        // The schema is loaded once; every input is decoded against it.
        if (!runner.Call("setup", PbSchemas.DescriptorSet("proto2"))) throw new InvalidOperationException("the fuzz schema does not load: " + runner.LastError);
        return runner;
    }
}

/// <summary>The schema of the pb targets, built with the descriptor messages, and messages of it.</summary>
internal static class PbSchemas
{
    public static readonly IReadOnlyList<byte[]> Tokens =
    [
        [0x08], [0x10], [0x12], [0x1A], [0x22], [0x0A], [0x72], [0x7A], [0x80, 0x01], [0xFF, 0xFF, 0xFF, 0xFF, 0x0F],
        [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], [0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
        [0x0B], [0x0C], [0x0D], [0x0E], [0x0F], [0x00],
    ];

    /// <summary>
    /// Returns a serialized FileDescriptorSet with one file, the form pb.load takes. The syntax
    /// string is written as given; apart from it, the proto2 and proto3 results differ only in the
    /// default value of field "i".
    /// </summary>
    public static byte[] DescriptorSet(string syntax)
    {
        bool two = syntax == "proto2";
        var root = new DescriptorProto { Name = "Root" };
        void Add(DescriptorProto m, string name, int number, Type type, Label label = Label.Optional, string? typeName = null, bool packed = false, int? oneof = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
            if (typeName is not null) f.TypeName = typeName;
            if (packed) f.Options = new FieldOptions { Packed = true };
            // The pattern tests for null, not for zero: index 0 is a real oneof, the one that "ka"
            // and "kb" join.
            if (oneof is { } o) f.OneofIndex = o;
            // Explicit defaults exist in proto2 but not in proto3, hence the test on the syntax.
            if (two && label == Label.Optional && type == Type.Int32 && name == "i") f.DefaultValue = "42";
            m.Field.Add(f);
        }
        Add(root, "i", 1, Type.Int32);
        Add(root, "l", 2, Type.Int64);
        Add(root, "u", 3, Type.Uint32);
        Add(root, "s", 4, Type.Sint32);
        Add(root, "f32", 5, Type.Fixed32);
        Add(root, "f64", 6, Type.Fixed64);
        Add(root, "d", 7, Type.Double);
        Add(root, "fl", 8, Type.Float);
        Add(root, "b", 9, Type.Bool);
        Add(root, "str", 10, Type.String);
        Add(root, "by", 11, Type.Bytes);
        Add(root, "k", 12, Type.Enum, typeName: ".fz.Kind");
        // The only list with the packed option; "words" holds strings, which cannot be packed.
        Add(root, "packed", 13, Type.Int32, Label.Repeated, packed: true);
        Add(root, "kids", 14, Type.Message, Label.Repeated, ".fz.Child");
        // Descriptors have no map type. A map is a repeated message field whose nested entry type
        // has MapEntry set, as MEntry does below with its key in field 1 and its value in field 2.
        Add(root, "m", 15, Type.Message, Label.Repeated, ".fz.Root.MEntry");
        Add(root, "one", 16, Type.Message, typeName: ".fz.Child");
        Add(root, "sf", 17, Type.Sfixed32);
        Add(root, "s64", 18, Type.Sint64);
        Add(root, "words", 19, Type.String, Label.Repeated);
        Add(root, "ka", 20, Type.Uint64, oneof: 0);
        Add(root, "kb", 21, Type.String, oneof: 0);
        // OneofIndex is a position in this list, so "pick" has to stay first for "ka" and "kb" to
        // belong to it.
        root.OneofDecl.Add(new OneofDescriptorProto { Name = "pick" });
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        Add(entry, "key", 1, Type.String);
        Add(entry, "value", 2, Type.Int32);
        root.NestedType.Add(entry);
        var child = new DescriptorProto { Name = "Child" };
        Add(child, "name", 1, Type.String);
        // Child contains itself here and Root through "back", so the depth of nesting is set by
        // the message and not by the schema.
        Add(child, "kids", 2, Type.Message, Label.Repeated, ".fz.Child");
        Add(child, "back", 3, Type.Message, typeName: ".fz.Root");
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "ONE", Number = 1 });
        // A negative enum number is encoded as a sign-extended varint of ten bytes, a case that
        // small positive values do not reach.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "MANY", Number = -5 });
        var file = new FileDescriptorProto { Name = "fuzz.proto", Package = "fz", Syntax = syntax, MessageType = { root, child }, EnumType = { kind } };
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>
    /// Writes two messages of fz.Root field by field, so that the seeds can hold forms a normal
    /// serializer would not produce, such as a packed field sent unpacked or field numbers the
    /// schema lacks.
    /// </summary>
    public static IReadOnlyList<byte[]> Messages()
    {
        byte[] Message(Action<CodedOutputStream> write)
        {
            using var output = new MemoryStream();
            var coded = new CodedOutputStream(output);
            write(coded);
            // CodedOutputStream buffers its output; without the flush the array would miss bytes.
            coded.Flush();
            return output.ToArray();
        }
        // A Child with only its name set, five bytes in all: a tag, the length 3 and the three
        // letters.
        byte[] kid = Message(c => { c.WriteTag(1, WireFormat.WireType.LengthDelimited); c.WriteString("kid"); });
        // A map entry is an ordinary message, here with key "k" and value -3. As an int32 the -3
        // takes ten varint bytes, so the entry is 14 bytes long.
        byte[] entry = Message(c => { c.WriteTag(1, WireFormat.WireType.LengthDelimited); c.WriteString("k"); c.WriteTag(2, WireFormat.WireType.Varint); c.WriteInt32(-3); });
        return
        [
            Message(c =>
            {
                c.WriteTag(1, WireFormat.WireType.Varint); c.WriteInt32(-1);
                c.WriteTag(2, WireFormat.WireType.Varint); c.WriteInt64(long.MinValue);
                // SInt32 uses zigzag coding, so -77 is sent as 153 in two bytes, where a plain
                // int32 would need ten.
                c.WriteTag(4, WireFormat.WireType.Varint); c.WriteSInt32(-77);
                c.WriteTag(5, WireFormat.WireType.Fixed32); c.WriteFixed32(7);
                c.WriteTag(6, WireFormat.WireType.Fixed64); c.WriteFixed64(ulong.MaxValue);
                c.WriteTag(7, WireFormat.WireType.Fixed64); c.WriteDouble(double.NaN);
                c.WriteTag(8, WireFormat.WireType.Fixed32); c.WriteFloat(1.5f);
                c.WriteTag(9, WireFormat.WireType.Varint); c.WriteBool(true);
                c.WriteTag(10, WireFormat.WireType.LengthDelimited); c.WriteString("héllo");
                c.WriteTag(11, WireFormat.WireType.LengthDelimited); c.WriteBytes(ByteString.CopyFrom(0, 255, 7));
                // The number of MANY, so this decodes to a named value.
                c.WriteTag(12, WireFormat.WireType.Varint); c.WriteEnum(-5);
                // The packed payload holds three varints in four bytes: 1, then 0x96 0x01 for 150,
                // then 3.
                c.WriteTag(13, WireFormat.WireType.LengthDelimited); c.WriteBytes(ByteString.CopyFrom(1, 0x96, 0x01, 3));
                // WriteBytes puts the length before the data, which is the same framing a nested
                // message has.
                c.WriteTag(14, WireFormat.WireType.LengthDelimited); c.WriteBytes(ByteString.CopyFrom(kid));
                c.WriteTag(15, WireFormat.WireType.LengthDelimited); c.WriteBytes(ByteString.CopyFrom(entry));
                c.WriteTag(20, WireFormat.WireType.Varint); c.WriteUInt64(9);
            }),
            Message(c =>
            {
                // Field 13 is declared packed but sent here as a single varint; protobuf readers
                // have to take both forms.
                c.WriteTag(13, WireFormat.WireType.Varint); c.WriteInt32(5);
                c.WriteTag(16, WireFormat.WireType.LengthDelimited); c.WriteBytes(ByteString.CopyFrom(kid));
                c.WriteTag(19, WireFormat.WireType.LengthDelimited); c.WriteString("w");
                // The other member of the oneof, whose "ka" is set in the first message.
                c.WriteTag(21, WireFormat.WireType.LengthDelimited); c.WriteString("b");
                // Fields 99 and 100 are not in the schema, so the decoder has to step over them by
                // wire type alone.
                c.WriteTag(99, WireFormat.WireType.LengthDelimited); c.WriteString("unknown");
                c.WriteTag(100, WireFormat.WireType.Fixed32); c.WriteFixed32(1);
            }),
        ];
    }
}
