using Emberkit.Scripting.Tests.Modules.Proto;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Emberkit.Scripting.Tests.Modules;

/// <summary>A Lua state with the modules open and the test schemas loaded into "pb".</summary>
internal sealed class PbLua : IDisposable
{
    public Lua Lua { get; } = ModuleLua.NewState();

    public PbLua(bool load = true)
    {
        if (!load)
            return;
        var bytes = DescriptorSet();
        SetBytes("DESC", bytes);
        var lines = Run("pb = require 'pb' print(pb.load(DESC))");
        Assert.Equal([$"true\t{bytes.Length + 1}"], lines);
    }

    /// <summary>The test schemas as a descriptor set, taken from the classes protoc generated.</summary>
    public static byte[] DescriptorSet() => new FileDescriptorSet
    {
        File =
        {
            FileDescriptorProto.Parser.ParseFrom(PbtestReflection.Descriptor.SerializedData),
            FileDescriptorProto.Parser.ParseFrom(PblegacyReflection.Descriptor.SerializedData),
        },
    }.ToByteArray();

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        Lua.GetGlobal(global);
        var b = Lua.ToBuffer(-1, false) ?? throw new InvalidOperationException(global + " is not a string");
        Lua.Pop(1);
        return b;
    }

    public string[] Run(string script) => ModuleLua.Run(Lua, script);

    /// <summary>Decodes <paramref name="bytes"/> in Lua and encodes the table again.</summary>
    public byte[] RoundTrip(string type, byte[] bytes)
    {
        SetBytes("INPUT", bytes);
        var lines = Run($"OUTPUT = pb.encode('{type}', pb.decode('{type}', INPUT))");
        Assert.Empty(lines);
        return GetBytes("OUTPUT");
    }

    public void Dispose() => Lua.Dispose();
}
