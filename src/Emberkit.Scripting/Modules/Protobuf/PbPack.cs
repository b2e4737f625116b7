using System.Buffers.Binary;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The format strings of pack/unpack. Raw wire values: "v" varint, "d" fixed32, "q" fixed64,
/// "s" length-delimited bytes, "c" bytes without a length. Typed values: "i" int32, "u" uint32,
/// "j" sint32, "x" fixed32, "y" sfixed32, "I" int64, "U" uint64, "J" sint64, "X" fixed64,
/// "Y" sfixed64, "f" float, "F" double, "b" bool. Pack only: "(" ... ")" writes what is between
/// with a length prefix, "#" puts a length prefix before everything written since the offset given.
/// Unpack only: "@" gives the position, "*" moves to a position, "+" moves by a distance.
/// </summary>
internal static unsafe class PbPack
{
    /// <summary>
    /// The number of '(' that may be open at once in Pack: the 100th still opens, the next one
    /// fails.
    /// </summary>
    public const int MaxLevel = 100;

    /// <summary>
    /// Maps typed letters only. The result 0 is no declared field type, so callers test for it to
    /// reject a letter; the raw letters 'v', 'd', 'q', 's' and 'c' also give 0 here and must be
    /// handled before this is called.
    /// </summary>
    public static FieldType TypeOf(byte format) => format switch
    {
        (byte)'b' => FieldType.Bool,
        (byte)'f' => FieldType.Float,
        (byte)'F' => FieldType.Double,
        (byte)'i' => FieldType.Int32,
        (byte)'j' => FieldType.Sint32,
        (byte)'u' => FieldType.Uint32,
        (byte)'x' => FieldType.Fixed32,
        (byte)'y' => FieldType.Sfixed32,
        (byte)'I' => FieldType.Int64,
        (byte)'J' => FieldType.Sint64,
        (byte)'U' => FieldType.Uint64,
        (byte)'X' => FieldType.Fixed64,
        (byte)'Y' => FieldType.Sfixed64,
        _ => 0,
    };

    /// <summary>The format letter of a field type name ("int32" is "i"; strings, bytes and messages are "s", enums "v").</summary>
    public static char FormatOf(FieldType type) => type switch
    {
        FieldType.Bool => 'b',
        FieldType.Float => 'f',
        FieldType.Double => 'F',
        FieldType.Int32 => 'i',
        FieldType.Sint32 => 'j',
        FieldType.Uint32 => 'u',
        FieldType.Fixed32 => 'x',
        FieldType.Sfixed32 => 'y',
        FieldType.Int64 => 'I',
        FieldType.Sint64 => 'J',
        FieldType.Uint64 => 'U',
        FieldType.Fixed64 => 'X',
        FieldType.Sfixed64 => 'Y',
        FieldType.Enum => 'v',
        FieldType.String or FieldType.Bytes or FieldType.Message => 's',
        _ => '!',
    };

    /// <summary>
    /// Appends the values from stack index <paramref name="valueIdx"/> on to <paramref name="buf"/> as the
    /// format string at <paramref name="fmtIdx"/> says. Returns 0, or the failure to return from the C function.
    /// On failure the buffer is left as it was.
    /// </summary>
    public static int Pack(IntPtr L, NativeBuffer* buf, int fmtIdx, int valueIdx)
    {
        var fmt = Native.LuaString.Span(L, fmtIdx, out bool isString);
        if (!isString)
            return ModuleCall.TypeError(L, fmtIdx, "string");
        int mark = buf->Length;
        byte[]? before = null;
        var opened = new Stack<int>();
        int idx = valueIdx;
        for (int k = 0; k < fmt.Length; k++)
        {
            byte c = fmt[k];
            int failure = 0;
            switch (c)
            {
                case (byte)'v':
                case (byte)'d':
                case (byte)'q':
                {
                    if (!CheckInteger(L, idx, out long v, out failure))
                        break;
                    if (c == 'v')
                        WriteVarint(buf, (ulong)v);
                    else if (c == 'd')
                        WriteFixed32(buf, unchecked((uint)v));
                    else
                        WriteFixed64(buf, (ulong)v);
                    idx++;
                    break;
                }
                case (byte)'c':
                case (byte)'s':
                {
                    if (!PbBytes.Check(L, idx, out byte* p, out int len, out failure))
                        break;
                    // The bytes may be this buffer's own, which growing it would move.
                    byte[]? own = p >= buf->Data && p < buf->Data + buf->Capacity ? new ReadOnlySpan<byte>(p, len).ToArray() : null;
                    if (c == 's')
                        WriteVarint(buf, (ulong)len);
                    if (own != null)
                        buf->Append(own);
                    else
                        buf->Append(new ReadOnlySpan<byte>(p, len));
                    idx++;
                    break;
                }
                case (byte)'#':
                {
                    if (!CheckInteger(L, idx, out long offset, out failure))
                        break;
                    if (offset < 0 || offset > buf->Length)
                    {
                        failure = ModuleCall.Fail(L, "encode bytes failed");
                        break;
                    }
                    // A length put before what this call wrote changes older bytes: keep them for a failure.
                    if (offset < mark && before == null)
                        before = new ReadOnlySpan<byte>(buf->Data, mark).ToArray();
                    InsertLength(buf, (int)offset);
                    idx++;
                    break;
                }
                case (byte)'(':
                    if (opened.Count >= MaxLevel)
                        failure = ModuleCall.ArgError(L, fmtIdx, "format level overflow");
                    else
                        opened.Push(buf->Length);
                    break;
                case (byte)')':
                    if (opened.Count == 0)
                        failure = ModuleCall.ArgError(L, 1, "unexpected ')' in format");
                    else
                        InsertLength(buf, opened.Pop());
                    break;
                default:
                {
                    var type = TypeOf(c);
                    // The reference module names argument 1 for a bad letter (in a method call, "bad self").
                    if (type == 0)
                        failure = ModuleCall.ArgError(L, 1, $"invalid formater: '{(char)c}'");
                    else if (WriteTyped(L, buf, idx, type, out failure))
                        idx++;
                    break;
                }
            }
            if (failure != 0)
            {
                Restore(buf, mark, before);
                return failure;
            }
        }
        if (opened.Count != 0)
        {
            Restore(buf, mark, before);
            return ModuleCall.ArgError(L, 2, "unmatch '(' in format");
        }
        return 0;
    }

    /// <summary>
    /// Needs no copy when only appends happened, since the bytes below the mark are then unchanged.
    /// The data pointer is read here and not remembered from earlier, because growth may have moved
    /// the buffer; the capacity gained is kept.
    /// </summary>
    private static void Restore(NativeBuffer* buf, int mark, byte[]? before)
    {
        buf->Length = mark;
        before?.CopyTo(new Span<byte>(buf->Data, mark));
    }

    /// <summary>An integer argument: a Lua integer, an integral float or integer text ("12", "#-5", "0x1F").</summary>
    public static bool CheckInteger(IntPtr L, int idx, out long value, out int failure)
    {
        failure = 0;
        int t = lua_type(L, idx);
        if (t == TNumber)
        {
            if (NumberToInteger(L, idx, out value))
                return true;
            failure = ModuleCall.Fail(L, $"integer format error: '{Native.LuaString.Get(L, idx)}'");
            return false;
        }
        if (t == TString)
        {
            string text = Native.LuaString.GetIfString(L, idx)!;
            if (PbEncoder.ParseInteger(text, unsigned: false, out value))
                return true;
            failure = ModuleCall.Fail(L, $"integer format error: '{text}'");
            return false;
        }
        value = 0;
        failure = ModuleCall.TypeError(L, idx, "number/string");
        return false;
    }

    private static bool WriteTyped(IntPtr L, NativeBuffer* buf, int idx, FieldType type, out int failure)
    {
        failure = 0;
        int t = lua_type(L, idx);
        switch (type)
        {
            case FieldType.Bool:
                // Any value is taken for its truth, as Lua sees it.
                buf->Append(lua_toboolean(L, idx) != 0 ? (byte)1 : (byte)0);
                return true;
            case FieldType.Float:
            case FieldType.Double:
            {
                int isnum;
                double d = lua_tonumberx(L, idx, &isnum);
                if (isnum == 0)
                    return TypeFail(L, idx, type, out failure);
                if (type == FieldType.Float)
                    WriteFixed32(buf, (uint)BitConverter.SingleToInt32Bits((float)d));
                else
                    WriteFixed64(buf, (ulong)BitConverter.DoubleToInt64Bits(d));
                return true;
            }
        }
        if (!ToInteger(L, idx, out long v))
            return TypeFail(L, idx, type, out failure);
        WriteInteger(buf, type, v);
        return true;
    }

    /// <summary>Writes an integer value in the wire form of the integer field type <paramref name="type"/>.</summary>
    public static void WriteInteger(NativeBuffer* buf, FieldType type, long v)
    {
        unchecked
        {
            // The casts choose the width and the sign extension. For -1, Int32 is widened with its
            // sign and takes ten varint bytes, Uint32 keeps 32 bits and takes five, and Sint32 is
            // zigzagged to 1 and takes one. Values too large for a 32-bit type lose their high
            // bits without an error.
            switch (type)
            {
                case FieldType.Int32: WriteVarint(buf, (ulong)(long)(int)v); break;
                case FieldType.Uint32: WriteVarint(buf, (uint)v); break;
                case FieldType.Sint32: WriteVarint(buf, PbWire.ZigZag((int)v)); break;
                case FieldType.Sint64: WriteVarint(buf, PbWire.ZigZag(v)); break;
                case FieldType.Fixed32:
                case FieldType.Sfixed32: WriteFixed32(buf, (uint)v); break;
                case FieldType.Fixed64:
                case FieldType.Sfixed64: WriteFixed64(buf, (ulong)v); break;
                default: WriteVarint(buf, (ulong)v); break;
            }
        }
    }

    /// <summary>
    /// Accepts the same values as CheckInteger but builds no error, so that WriteTyped can report
    /// one that names the field type.
    /// </summary>
    private static bool ToInteger(IntPtr L, int idx, out long value)
    {
        int t = lua_type(L, idx);
        if (t == TString)
            return PbEncoder.ParseInteger(Native.LuaString.GetIfString(L, idx)!, unsigned: false, out value);
        if (t != TNumber)
        {
            value = 0;
            return false;
        }
        return NumberToInteger(L, idx, out value);
    }

    /// <summary>The number at <paramref name="idx"/> as an integer: a Lua integer or a float with an exact int64 value.</summary>
    private static bool NumberToInteger(IntPtr L, int idx, out long value)
    {
        int isint;
        value = lua_tointegerx(L, idx, &isint);
        return isint != 0;
    }

    /// <summary>The reference module's text; a number without an integer value is reported as a string, as it reads it.</summary>
    private static bool TypeFail(IntPtr L, int idx, FieldType type, out int failure)
    {
        string got = lua_type(L, idx) == TNumber ? "string" : ModuleCall.TypeNameOf(L, idx);
        failure = ModuleCall.ArgError(L, idx, $"number/'#number' expected for type '{PbSchema.ScalarName(type)}', got {got}");
        return false;
    }

    /// <summary>
    /// Reads values from <paramref name="data"/> at the view's position as the format at
    /// <paramref name="fmtIdx"/> says, taking extra arguments (for "c", "*", "+") from
    /// <paramref name="extraIdx"/> on. Pushes the values and returns their number; at the end of the
    /// view it pushes nil and stops. Returns -1 with <paramref name="failure"/> set on an error.
    /// </summary>
    public static int Unpack(IntPtr L, PbState state, byte* data, ref PbView view, int fmtIdx, int extraIdx, out int failure)
    {
        failure = 0;
        var fmtSpan = Native.LuaString.Span(L, fmtIdx, out bool isString);
        if (!isString)
        {
            failure = ModuleCall.TypeError(L, fmtIdx, "string");
            return -1;
        }
        byte[] fmt = fmtSpan.ToArray();
        int results = 0;
        int idx = extraIdx;
        foreach (byte c in fmt)
        {
            if (lua_checkstack(L, 2) == 0)
            {
                failure = ModuleCall.Fail(L, "too many values");
                return -1;
            }
            switch (c)
            {
                case (byte)'@':
                    lua_pushinteger(L, view.Pos - view.Head + 1);
                    results++;
                    continue;
                case (byte)'*':
                case (byte)'+':
                {
                    if (!CheckInteger(L, idx++, out long n, out failure))
                        return -1;
                    long size = view.End - view.Head;
                    long target;
                    if (c == '*')
                        target = n < 0 ? size + n + 1 : n;
                    else
                        target = view.Pos - view.Head + 1 + n;
                    target = Math.Clamp(target, 1, size + 1);
                    view.Pos = view.Head + (int)target - 1;
                    continue;
                }
            }
            if (view.Pos >= view.End)
            {
                lua_pushnil(L);
                return results + 1;
            }
            int at = view.Pos - view.Head + 1;
            switch (c)
            {
                case (byte)'v':
                {
                    if (!ReadVarint(data, ref view, out ulong v))
                        return Error(L, $"invalid varint value at offset {at}", out failure);
                    // Raw 64-bit reads are unsigned, in the form the int64 option asks.
                    state.PushInt64(L, unchecked((long)v), unsigned: true);
                    break;
                }
                case (byte)'d':
                    if (view.Remaining < 4)
                        return Error(L, $"invalid fixed32 value at offset {at}", out failure);
                    lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + view.Pos, 4)));
                    view.Pos += 4;
                    break;
                case (byte)'q':
                    if (view.Remaining < 8)
                        return Error(L, $"invalid fixed64 value at offset {at}", out failure);
                    state.PushInt64(L, BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(data + view.Pos, 8)), unsigned: true);
                    view.Pos += 8;
                    break;
                case (byte)'s':
                {
                    var saved = view;
                    if (!ReadVarint(data, ref view, out ulong len) || len > (ulong)view.Remaining)
                    {
                        view = saved;
                        return Error(L, $"invalid bytes value at offset {at}", out failure);
                    }
                    PbBytes.Push(L, data + view.Pos, (int)len);
                    view.Pos += (int)len;
                    break;
                }
                case (byte)'c':
                {
                    if (!CheckInteger(L, idx++, out long len, out failure))
                        return -1;
                    if (len < 0 || len > view.Remaining)
                        return Error(L, $"invalid sub string at offset {at}", out failure);
                    PbBytes.Push(L, data + view.Pos, (int)len);
                    view.Pos += (int)len;
                    break;
                }
                default:
                {
                    var type = TypeOf(c);
                    if (type == 0)
                    {
                        failure = ModuleCall.ArgError(L, 1, $"invalid formater: '{(char)c}'");
                        return -1;
                    }
                    if (!ReadTyped(L, state, data, ref view, type))
                    {
                        string what = PbWire.Of(type) switch { PbWire.Fixed32 => "fixed32", PbWire.Fixed64 => "fixed64", _ => "varint" };
                        return Error(L, $"invalid {what} value at offset {at}", out failure);
                    }
                    break;
                }
            }
            results++;
        }
        return results;
    }

    private static int Error(IntPtr L, string message, out int failure)
    {
        failure = ModuleCall.Fail(L, message);
        return -1;
    }

    /// <summary>
    /// Picks the reader by wire type and leaves the meaning of the bits to the PbScalars push for
    /// that type. False means too few bytes or a bad varint; nothing has been pushed and the view
    /// has not moved.
    /// </summary>
    private static bool ReadTyped(IntPtr L, PbState state, byte* data, ref PbView view, FieldType type)
    {
        switch (PbWire.Of(type))
        {
            case PbWire.Fixed32:
            {
                if (view.Remaining < 4)
                    return false;
                PbScalars.PushFixed32(L, type, BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + view.Pos, 4)));
                view.Pos += 4;
                return true;
            }
            case PbWire.Fixed64:
            {
                if (view.Remaining < 8)
                    return false;
                PbScalars.PushFixed64(L, state, type, BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(data + view.Pos, 8)));
                view.Pos += 8;
                return true;
            }
        }
        if (!ReadVarint(data, ref view, out ulong u))
            return false;
        PbScalars.PushVarint(L, state, type, u);
        return true;
    }

    /// <summary>Reads a varint at the view's position; the position only moves on success.</summary>
    public static bool ReadVarint(byte* data, ref PbView view, out ulong value)
    {
        value = 0;
        int pos = view.Pos;
        // Allows at most ten bytes, with shifts 0 to 63, which is enough for 64 bits; of the tenth
        // byte only the lowest bit fits. AC 02 gives 44 | 2 << 7 = 300. A varint cut off by the
        // view's end, or one whose tenth byte still has its high bit set, leaves the loop and
        // fails.
        for (int shift = 0; shift < 70 && pos < view.End; shift += 7)
        {
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                view.Pos = pos;
                return true;
            }
        }
        value = 0;
        return false;
    }

    public static void WriteVarint(NativeBuffer* buf, ulong v)
    {
        // Ten bytes is the longest varint of a 64-bit value. Reserving must come before the data
        // pointer is read, since it may move the buffer; the fixed-width writers follow the same
        // order.
        buf->Reserve(10);
        buf->Length += PbWire.PutVarint(buf->Data + buf->Length, v);
    }

    public static void WriteFixed32(NativeBuffer* buf, uint v)
    {
        buf->Reserve(4);
        BinaryPrimitives.WriteUInt32LittleEndian(new Span<byte>(buf->Data + buf->Length, 4), v);
        buf->Length += 4;
    }

    public static void WriteFixed64(NativeBuffer* buf, ulong v)
    {
        buf->Reserve(8);
        BinaryPrimitives.WriteUInt64LittleEndian(new Span<byte>(buf->Data + buf->Length, 8), v);
        buf->Length += 8;
    }

    /// <summary>Inserts at <paramref name="start"/> the varint length of everything written after it.</summary>
    public static void InsertLength(NativeBuffer* buf, int start)
    {
        // Measured before the prefix goes in, so the prefix does not count itself. The start must
        // lie between 0 and the buffer's length.
        int len = buf->Length - start;
        int size = PbWire.VarintSize((ulong)len);
        buf->Reserve(size);
        // The prefix size varies, so the payload is shifted by exactly that much: 200 bytes need
        // two bytes of length, C8 01. Source and target overlap, which Buffer.MemoryCopy handles,
        // and the prefix is written only after the move because it lands on the payload's old
        // first bytes.
        Buffer.MemoryCopy(buf->Data + start, buf->Data + start + size, len, len);
        buf->Length += size;
        PbWire.PutVarint(buf->Data + start, (ulong)len);
    }
}
