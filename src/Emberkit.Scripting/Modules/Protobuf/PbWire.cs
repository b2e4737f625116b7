/*
 * Maps protobuf field types to wire types and does the integer arithmetic of the encoding: sizing
 * and writing varints, and folding signed values into unsigned ones and back.
 */
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>Protocol-buffers wire types and the wire type each field type uses.</summary>
internal static class PbWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Bytes = 2;
    public const int GroupStart = 3;
    public const int GroupEnd = 4;
    public const int Fixed32 = 5;

    /// <summary>
    /// Bool, enum and the remaining integer types, zigzag ones included, reach the default arm, as
    /// does an undefined value.
    /// </summary>
    public static int Of(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => Bytes,
        FieldType.Group => GroupStart,
        _ => Varint,
    };

    public static string Name(int wireType) => wireType switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        Bytes => "bytes",
        GroupStart => "gstart",
        GroupEnd => "gend",
        Fixed32 => "32bit",
        _ => "<unknown>",
    };

    /// <summary>
    /// Counts the 7-bit groups PutVarint writes for the same value; zero still takes one byte.
    /// </summary>
    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }

    /// <summary>Writes <paramref name="v"/> as a varint at <paramref name="p"/>; returns the bytes written (at most 10).</summary>
    public static unsafe int PutVarint(byte* p, ulong v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            // The cast keeps the low eight bits and the OR sets the continuation bit: 300 becomes
            // AC 02.
            p[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        p[n++] = (byte)v;
        return n;
    }

    /// <summary>
    /// The arithmetic right shift gives 0 or all ones, so small magnitudes stay short: -1 becomes
    /// 1, 1 becomes 2.
    /// </summary>
    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// Negating the low bit gives the mask 0 or -1: 3 becomes 1 ^ -1 = -2.
    /// </summary>
    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
