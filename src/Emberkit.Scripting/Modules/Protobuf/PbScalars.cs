using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// Pushes a scalar read off the wire as the Lua value of its field type. pb.decode and unpack share
/// these so a value reads the same either way; 64-bit integers follow the state's int64 option.
/// </summary>
internal static class PbScalars
{
    /// <summary>A varint value (enums excepted: they need their type's names).</summary>
    public static void PushVarint(IntPtr L, PbState state, FieldType type, ulong v)
    {
        unchecked
        {
            switch (type)
            {
                case FieldType.Int32: lua_pushinteger(L, (int)v); break;
                case FieldType.Uint32: lua_pushinteger(L, (uint)v); break;
                case FieldType.Sint32: lua_pushinteger(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); break;
                case FieldType.Int64: state.PushInt64(L, (long)v, unsigned: false); break;
                case FieldType.Uint64: state.PushInt64(L, (long)v, unsigned: true); break;
                case FieldType.Sint64: state.PushInt64(L, PbWire.UnZigZag(v), unsigned: false); break;
                case FieldType.Bool: lua_pushboolean(L, v != 0 ? 1 : 0); break;
                default: lua_pushinteger(L, (long)v); break;
            }
        }
    }

    /// <summary>A 32-bit fixed value: float, sfixed32 (signed) or fixed32.</summary>
    public static void PushFixed32(IntPtr L, FieldType type, uint v)
    {
        if (type == FieldType.Float)
            lua_pushnumber(L, BitConverter.Int32BitsToSingle(unchecked((int)v)));
        else if (type == FieldType.Sfixed32)
            lua_pushinteger(L, unchecked((int)v));
        else
            lua_pushinteger(L, v);
    }

    /// <summary>A 64-bit fixed value: double, fixed64 (unsigned) or sfixed64.</summary>
    public static void PushFixed64(IntPtr L, PbState state, FieldType type, ulong v)
    {
        if (type == FieldType.Double)
            lua_pushnumber(L, BitConverter.Int64BitsToDouble(unchecked((long)v)));
        else
            state.PushInt64(L, unchecked((long)v), unsigned: type == FieldType.Fixed64);
    }
}
