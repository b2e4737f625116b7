/*
 * Registers twelve Lua functions that turn a number into its protobuf wire integer or back. The
 * integer functions pass a managed conversion to Integer, which checks argument 1, converts it and
 * pushes the result. The float and double encoders read their argument through Number, while the
 * matching decoders check for an integer themselves. Each callback returns 1, the count of values
 * pushed, on success, or hands on the code of the failed argument check unchanged.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// "pb.conv": the integer a value has on the wire and back. encode_int32 sign-extends to 64 bits,
/// encode_uint32 keeps the low 32 bits, encode_sint32/encode_sint64 zig-zag, encode_float/
/// encode_double give the IEEE bits; the decode_ functions undo them.
/// </summary>
internal static unsafe class PbConvModule
{
    public static void Push(IntPtr L)
    {
        var table = PbModuleTable.Begin(L, 12);
        void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => table.Add(name, fn, many: false);

        Add("encode_int32", &EncodeInt32);
        Add("encode_uint32", &EncodeUint32);
        Add("encode_sint32", &EncodeSint32);
        Add("encode_sint64", &EncodeSint64);
        Add("encode_float", &EncodeFloat);
        Add("encode_double", &EncodeDouble);
        Add("decode_int32", &DecodeInt32);
        Add("decode_uint32", &DecodeUint32);
        Add("decode_sint32", &DecodeSint32);
        Add("decode_sint64", &DecodeSint64);
        Add("decode_float", &DecodeFloat);
        Add("decode_double", &DecodeDouble);
    }

    /// <summary>Applies an integer conversion to argument 1.</summary>
    private static int Integer(IntPtr L, delegate*<long, long> convert)
    {
        if (!PbPack.CheckInteger(L, 1, out long v, out int failure))
            return failure;
        lua_pushinteger(L, convert(v));
        return 1;
    }

    /// <summary>
    /// Returns 0 when argument 1 converts to a number, else the result of TypeError, which the
    /// callers return as it is. lua_tonumberx also converts numeric strings, so "1.5" passes.
    /// </summary>
    private static int Number(IntPtr L, out double value)
    {
        int isnum;
        value = lua_tonumberx(L, 1, &isnum);
        return isnum != 0 ? 0 : ModuleCall.TypeError(L, 1, "number");
    }

    /// <summary>
    /// Serves both directions: cutting to 32 bits and sign-extending turns 4294967295 and -1 alike
    /// into -1.
    /// </summary>
    private static long Int32(long v) => unchecked((int)v);
    private static long Uint32(long v) => unchecked((uint)v);
    /// <summary>
    /// The outer uint cast keeps the result within 0 to 4294967295: -1 gives 1, and -2147483648
    /// gives 4294967295 rather than a negative number.
    /// </summary>
    private static long ZigZag32(long v) => unchecked((uint)PbWire.ZigZag((int)v));
    private static long ZigZag64(long v) => unchecked((long)PbWire.ZigZag(v));
    /// <summary>
    /// The unsigned shift brings in a zero at the top, and the negated low bit is a mask of all
    /// ones for odd input: 3 gives 1 ^ -1 = -2, 4 gives 2 ^ 0 = 2.
    /// </summary>
    private static long UnZigZag32(long v) => unchecked((int)((uint)v >> 1) ^ -(int)(v & 1));
    private static long UnZigZag64(long v) => PbWire.UnZigZag(unchecked((ulong)v));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt32(IntPtr L) => Integer(L, &Int32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUint32(IntPtr L) => Integer(L, &Uint32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint32(IntPtr L) => Integer(L, &ZigZag32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint64(IntPtr L) => Integer(L, &ZigZag64);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInt32(IntPtr L) => Integer(L, &Int32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeUint32(IntPtr L) => Integer(L, &Uint32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint32(IntPtr L) => Integer(L, &UnZigZag32);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint64(IntPtr L) => Integer(L, &UnZigZag64);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFloat(IntPtr L)
    {
        int failure = Number(L, out double d);
        if (failure != 0)
            return failure;
        // Narrowing to float may round. Going through uint keeps the pushed integer non-negative
        // when the sign bit is set: -1.0 gives 3212836864, not -1082130432.
        lua_pushinteger(L, (uint)BitConverter.SingleToInt32Bits((float)d));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeDouble(IntPtr L)
    {
        int failure = Number(L, out double d);
        if (failure != 0)
            return failure;
        lua_pushinteger(L, BitConverter.DoubleToInt64Bits(d));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFloat(IntPtr L)
    {
        if (!PbPack.CheckInteger(L, 1, out long v, out int failure))
            return failure;
        // Just the low 32 bits count, so 3212836864 and -1082130432 both decode to -1.0.
        lua_pushnumber(L, BitConverter.Int32BitsToSingle(unchecked((int)v)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeDouble(IntPtr L)
    {
        if (!PbPack.CheckInteger(L, 1, out long v, out int failure))
            return failure;
        lua_pushnumber(L, BitConverter.Int64BitsToDouble(v));
        return 1;
    }
}
