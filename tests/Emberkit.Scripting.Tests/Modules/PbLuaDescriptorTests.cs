/*
 * Builds one small schema, a message lb.Item and an enum lb.Kind, in two ways from Lua and checks
 * that pb accepts both. One test packs the descriptor bytes by hand with pb.buffer; the other
 * encodes a descriptor table with pb itself. Both start from a PbLua without the usual schemas,
 * print the result of pb.load, and then run the shared Check script, whose output must match
 * Expected.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Emberkit.Scripting.Tests.Modules;

/// <summary>Descriptor sets made by Lua code, as pure-Lua schema compilers make them, load and work.</summary>
public class PbLuaDescriptorTests
{
    // What every case then checks: the built schema encodes exactly as protoc-generated code would.
    private const string Check = """
        local bytes = pb.encode("lb.Item", {id = 5, tags = {"a", "b"}, kid = {id = 6}, kind = "K1"})
        print(pb.tohex(bytes))
        local t = pb.decode("lb.Item", bytes)
        print(t.id, table.concat(t.tags, ","), t.kid.id, t.kind)
        print(pb.field("lb.Item", "kind"))
        print(pb.type("lb.Kind"))
        """;

    /// <summary>
    /// The first entry splits into 08 05 (id), 12 01 61 and 12 01 62 (the tags "a" and "b"), 1A 02
    /// 08 06 (a two-byte kid holding id 6) and 20 01 (kind K1).
    /// </summary>
    private static readonly string[] Expected =
    [
        "08 05 12 01 61 12 01 62 1A 02 08 06 20 01",
        "5\ta,b\t6\tK1",
        "kind\t4\t.lb.Kind\tnil\toptional",
        ".lb.Kind\tKind\tenum",
    ];

    /// <summary>
    /// Each key is the field number shifted left by 3, plus wire type 2 for length-prefixed data or
    /// 0 for a varint. For example, str(1, "id") gives 0A 02 69 64. The parenthesised groups in
    /// kind:pack write nested messages with their lengths, as msg does by joining strings.
    /// </summary>
    [Fact]
    public void SetBuiltWithPackAndBuffersLoads()
    {
        using var pb = new PbLua(load: false);
        // Check is appended without a newline and uses the script's local pb, so the script must
        // declare it and end where Lua can start a new statement.
        var lines = pb.Run("""
            local pb = require "pb"
            local buffer = require "pb.buffer"
            local function str(n, s) return require("pb.buffer").pack("vs", n << 3 | 2, s) end
            local function int(n, v) return require("pb.buffer").pack("vv", n << 3, v) end
            local function msg(n, ...) return require("pb.buffer").pack("vs", n << 3 | 2, table.concat({...})) end
            -- FieldDescriptorProto: name 1, number 3, label 4, type 5, type_name 6
            local function field(name, number, label, type, typeName)
              return msg(2, str(1, name), int(3, number), int(4, label), int(5, type), typeName and str(6, typeName) or "")
            end
            local item = msg(4, str(1, "Item"),
              field("id", 1, 1, 5), field("tags", 2, 3, 9), field("kid", 3, 1, 11, ".lb.Item"), field("kind", 4, 1, 14, ".lb.Kind"))
            -- EnumDescriptorProto nested with "(...)": enum_type 5 { name 1, value 2 { name 1, number 2 } }
            local kind = buffer.new()
            kind:pack("v(vsv(vsvv)v(vsvv))", 5 << 3 | 2, 1 << 3 | 2, "Kind",
              2 << 3 | 2, 1 << 3 | 2, "K0", 2 << 3, 0,
              2 << 3 | 2, 1 << 3 | 2, "K1", 2 << 3, 1)
            local file = msg(1, str(1, "lb.proto"), str(2, "lb"), item, kind:result(), str(12, "proto3"))
            print(pb.load(file) == true)
            """ + Check);
        Assert.Equal(["true", .. Expected], lines);
    }

    [Fact]
    public void SetEncodedThroughTheDescriptorSchemaLoads()
    {
        // A schema compiler written in Lua encodes its FileDescriptorSet with pb itself, after loading
        // the schema of descriptors.
        using var pb = new PbLua(load: false);
        // pb needs the schema of descriptors first, or it would not know the type
        // FileDescriptorSet that the script encodes.
        pb.SetBytes("DESCRIPTOR", new FileDescriptorSet
        {
            File = { FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData) },
        }.ToByteArray());
        // Labels and types are given as enum names, which pb turns into numbers. SET is a global
        // so that GetBytes can fetch it afterwards; a Lua local would be out of reach.
        var lines = pb.Run("""
            local pb = require "pb"
            assert(pb.load(DESCRIPTOR))
            local function field(name, number, label, type, typeName)
              return {name = name, number = number, label = label, type = type, type_name = typeName}
            end
            local set = pb.encode(".google.protobuf.FileDescriptorSet", {file = {{
              name = "lb.proto", package = "lb", syntax = "proto3",
              message_type = {{name = "Item", field = {
                field("id", 1, "LABEL_OPTIONAL", "TYPE_INT32"),
                field("tags", 2, "LABEL_REPEATED", "TYPE_STRING"),
                field("kid", 3, "LABEL_OPTIONAL", "TYPE_MESSAGE", ".lb.Item"),
                field("kind", 4, "LABEL_OPTIONAL", "TYPE_ENUM", ".lb.Kind"),
              }}},
              enum_type = {{name = "Kind", value = {{name = "K0", number = 0}, {name = "K1", number = 1}}}},
            }}})
            SET = set
            print(pb.load(set) == true)
            """ + Check);
        Assert.Equal(["true", .. Expected], lines);
        // The bytes are a descriptor set Google's parser reads the same way.
        var file = FileDescriptorSet.Parser.ParseFrom(pb.GetBytes("SET")).File.Single();
        // Field order and the repeated label on tags confirm that the Lua arrays and enum names
        // reached the bytes as meant.
        Assert.Equal(["id", "tags", "kid", "kind"], file.MessageType.Single().Field.Select(f => f.Name));
        Assert.Equal(FieldDescriptorProto.Types.Label.Repeated, file.MessageType[0].Field[1].Label);
    }
}
