using System.Globalization;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// Encodes a Lua table as a message of a loaded type. Fields are written in field-number order
/// (as protoc-generated code does); keys that are not fields are ignored; proto3 fields without
/// presence are left out when they hold their zero value (unless "encode_default_values"). Only raw
/// table access is used. With encode hooks on, a message or enum value is first passed to its
/// type's hook, and a non-nil result is encoded instead.
/// </summary>
internal unsafe struct PbEncoder
{
    private readonly IntPtr L;
    private readonly PbState S;
    private readonly NativeBuffer* buf;
    private readonly int hooks;
    private readonly int namesTable;

    public string? Error;

    /// <summary>The error is raised as it is, not as an error of pb.encode's second argument.</summary>
    public bool PlainError;

    /// <summary>A hook raised an error; the error value is on top of the stack.</summary>
    public bool HookFailed;

    /// <param name="state">The Lua state holding the table to encode.</param>
    /// <param name="pb">The module state with the loaded types and options.</param>
    /// <param name="output">The buffer the encoding is appended to.</param>
    /// <param name="hooksIdx">Stack index of the encode hooks table, or 0 when hooks are off.</param>
    /// <param name="namesIdx">Stack index of the state's field-name cache (see <see cref="PbNames"/>).</param>
    public PbEncoder(IntPtr state, PbState pb, NativeBuffer* output, int hooksIdx, int namesIdx)
    {
        namesTable = namesIdx;
        L = state;
        S = pb;
        buf = output;
        hooks = hooksIdx;
        Error = null;
        PlainError = false;
        HookFailed = false;
    }

    /// <summary>Encodes the value at <paramref name="idx"/> as a whole message of <paramref name="type"/>, hook first.</summary>
    public bool EncodeTop(PbType type, int idx)
    {
        int top = lua_gettop(L);
        if (!CallHook(type, ref idx))
            return false;
        if (lua_type(L, idx) != TTable)
            return Fail($"table expected for type '{type.FullName}', got {TypeName(lua_type(L, idx))}");
        if (!EncodeMessage(type, idx, 0))
            return false;
        lua_settop(L, top);
        return true;
    }

    /// <summary>
    /// Passes the value at <paramref name="idx"/> to the type's encode hook, if there is one, and points
    /// <paramref name="idx"/> at a non-nil result (left on the stack for the caller to drop).
    /// </summary>
    private bool CallHook(PbType? type, ref int idx)
    {
        switch (PbHooks.Call(L, hooks, type, idx))
        {
            case PbHookResult.Failed:
                HookFailed = true;
                return false;
            case PbHookResult.Value:
                idx = lua_gettop(L);
                break;
        }
        return true;
    }

    private PbSchema Schema => S.Schema;

    /// <summary>Encodes the value at <paramref name="idx"/> as field <paramref name="f"/> (pb.pack's flat form).</summary>
    public bool EncodeFieldValue(PbField f, int idx)
    {
        int top = lua_gettop(L);
        lua_pushvalue(L, idx);
        if (!EncodeField(f, 0))
            return false;
        lua_settop(L, top);
        return true;
    }

    /// <summary>Writes the fields of the table at absolute index <paramref name="table"/>.</summary>
    public bool EncodeMessage(PbType type, int table, int depth)
    {
        // A level uses at most 8 stack slots: room for four levels is made every fourth level (the call
        // that grows the stack is the costly part of a small message).
        if (depth > PbState.MaxDepth || (depth % 4 == 0 && lua_checkstack(L, 40) == 0))
            return Fail($"message nesting too deep (more than {PbState.MaxDepth} levels) in type '{type.FullName}'");
        int names = PbNames.Push(L, namesTable, type);
        var fields = type.FieldsByNumber;
        for (int i = 0; i < fields.Length; i++)
        {
            lua_rawgeti(L, names, i + 1);
            if (lua_rawget(L, table) == TNil)
            {
                lua_pop(L, 1);
                continue;
            }
            if (!EncodeField(fields[i], depth))
                return false;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return true;
    }

    private bool Fail(string message)
    {
        Error = message;
        return false;
    }

    private bool TypeFail(PbField f, string expected, int idx) =>
        Fail($"{expected} expected for field '{f.Name}', got {TypeName(lua_type(L, idx))}");

    private bool TableFail(PbField f, int idx) =>
        Fail($"table expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");

    private bool NumberFail(PbField f, string got) =>
        Fail($"number/'#number' expected for field '{f.Name}', got {got}");

    /// <summary>Encodes the field's value, which is on top of the stack.</summary>
    private bool EncodeField(PbField f, int depth)
    {
        var type = f.EffectiveType(Schema);
        int v = lua_gettop(L);
        if (!f.Repeated)
            return WriteField(f, type, v, depth, skipZero: !f.HasPresence && !S.EncodeDefaultValues);

        if (lua_type(L, v) != TTable)
            return TableFail(f, v);

        if (f.IsMap(Schema))
        {
            var entry = f.RefType(Schema)!;
            if (!entry.FieldByNumber.TryGetValue(1, out var keyField) || !entry.FieldByNumber.TryGetValue(2, out var valueField))
                return Fail($"map entry type '{entry.FullName}' lacks its key or value field");
            var keyType = keyField.EffectiveType(Schema);
            var valueType = valueField.EffectiveType(Schema);
            if (hooks != 0)
                return EncodeMapSnapshot(f, keyField, keyType, valueField, valueType, v, depth);
            lua_pushnil(L);
            while (lua_next(L, v) != 0)
            {
                WriteTag(f.Number, PbWire.Bytes);
                int mark = BeginLength();
                // Convert a copy of the key: converting the key itself would break the traversal.
                lua_pushvalue(L, -2);
                if (!WriteEntryField(keyField, keyType, lua_gettop(L), depth))
                    return false;
                lua_pop(L, 1);
                if (!WriteEntryField(valueField, valueType, lua_gettop(L), depth))
                    return false;
                EndLength(mark);
                lua_pop(L, 1);
            }
            return true;
        }

        long n = (long)lua_rawlen(L, v);
        if (f.Packed)
        {
            // An empty packed field is written as a tag and a zero length, as the reference module writes it,
            // except in proto3 (no presence) without "encode_default_values".
            if (n == 0 && f.Owner.IsProto3 && !S.EncodeDefaultValues)
                return true;
            WriteTag(f.Number, PbWire.Bytes);
            int mark = BeginLength();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                if (!WriteValue(f, type, lua_gettop(L), depth, skipZero: false, withTag: false))
                    return false;
                lua_pop(L, 1);
            }
            EndLength(mark);
            return true;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            if (!WriteField(f, type, lua_gettop(L), depth, skipZero: false))
                return false;
            lua_pop(L, 1);
        }
        return true;
    }

    /// <summary>
    /// Writes a map from a list of its keys taken first: a hook may change the map, and lua_next over a
    /// table changed under it can raise an error, which must never happen inside this walk.
    /// </summary>
    private bool EncodeMapSnapshot(PbField f, PbField keyField, FieldType keyType, PbField valueField, FieldType valueType, int map, int depth)
    {
        lua_createtable(L, 0, 0);
        int keys = lua_gettop(L);
        long n = 0;
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            lua_pop(L, 1);
            lua_pushvalue(L, -1);
            lua_rawseti(L, keys, ++n);
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, keys, i);
            lua_pushvalue(L, -1);
            if (lua_rawget(L, map) == TNil)
            {
                lua_pop(L, 2);
                continue;
            }
            WriteTag(f.Number, PbWire.Bytes);
            int mark = BeginLength();
            if (!WriteEntryField(keyField, keyType, lua_gettop(L) - 1, depth)
                || !WriteEntryField(valueField, valueType, lua_gettop(L), depth))
                return false;
            EndLength(mark);
            lua_pop(L, 2);
        }
        lua_pop(L, 1);
        return true;
    }

    private bool WriteField(PbField f, FieldType type, int idx, int depth, bool skipZero) =>
        WriteValue(f, type, idx, depth, skipZero, withTag: true);

    /// <summary>
    /// A map entry's key or value, left out when it is its type's zero (whatever the syntax and options),
    /// and a message value left out when it encodes to nothing, as the reference module writes entries.
    /// </summary>
    private bool WriteEntryField(PbField f, FieldType type, int idx, int depth)
    {
        int start = buf->Length;
        if (!WriteValue(f, type, idx, depth, skipZero: true, withTag: true))
            return false;
        if (type == FieldType.Message && buf->Length - start == PbWire.VarintSize((ulong)(uint)(f.Number << 3 | PbWire.Bytes)) + 1)
            buf->Length = start;
        return true;
    }

    private bool WriteValue(PbField f, FieldType type, int idx, int depth, bool skipZero, bool withTag)
    {
        if (hooks == 0 || type is not (FieldType.Message or FieldType.Enum))
            return WritePlain(f, type, idx, depth, skipZero, withTag);
        int top = lua_gettop(L);
        if (!CallHook(f.RefType(Schema), ref idx) || !WritePlain(f, type, idx, depth, skipZero, withTag))
            return false;
        lua_settop(L, top);
        return true;
    }

    private bool WritePlain(PbField f, FieldType type, int idx, int depth, bool skipZero, bool withTag)
    {
        switch (type)
        {
            case FieldType.Message:
            {
                var mt = f.RefType(Schema);
                if (mt == null || mt.Kind != PbKind.Message)
                    return Fail($"type '{f.TypeName}' does not exists");
                if (lua_type(L, idx) != TTable)
                    return TableFail(f, idx);
                if (withTag)
                    WriteTag(f.Number, PbWire.Bytes);
                int mark = BeginLength();
                if (!EncodeMessage(mt, idx, depth + 1))
                    return false;
                EndLength(mark);
                return true;
            }
            case FieldType.Group:
                PlainError = true;
                return Fail("unknown type group");
            case FieldType.String:
            case FieldType.Bytes:
            {
                if (lua_type(L, idx) != TString)
                    return TypeFail(f, "string", idx);
                nuint len;
                byte* s = lua_tostringraw(L, idx, &len);
                if (skipZero && len == 0)
                    return true;
                if (withTag)
                    WriteTag(f.Number, PbWire.Bytes);
                WriteVarint(len);
                buf->Append(new ReadOnlySpan<byte>(s, checked((int)len)));
                return true;
            }
            case FieldType.Double:
            case FieldType.Float:
            {
                int isnum;
                double d = lua_tonumberx(L, idx, &isnum);
                if (isnum == 0)
                    return NumberFail(f, TypeName(lua_type(L, idx)));
                if (type == FieldType.Float)
                {
                    float x = (float)d;
                    if (skipZero && BitConverter.SingleToInt32Bits(x) == 0)
                        return true;
                    if (withTag)
                        WriteTag(f.Number, PbWire.Fixed32);
                    WriteFixed32((uint)BitConverter.SingleToInt32Bits(x));
                }
                else
                {
                    if (skipZero && BitConverter.DoubleToInt64Bits(d) == 0)
                        return true;
                    if (withTag)
                        WriteTag(f.Number, PbWire.Fixed64);
                    WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                }
                return true;
            }
            case FieldType.Bool:
            {
                // Any value is taken for its truth, as Lua sees it.
                bool b = lua_toboolean(L, idx) != 0;
                if (skipZero && !b)
                    return true;
                if (withTag)
                    WriteTag(f.Number, PbWire.Varint);
                buf->Append(b ? (byte)1 : (byte)0);
                return true;
            }
            case FieldType.Enum:
            {
                long value;
                if (lua_type(L, idx) == TString)
                {
                    var et = f.RefType(Schema);
                    if (et == null || et.Kind != PbKind.Enum)
                        return Fail($"type '{f.TypeName}' does not exists");
                    string name = LuaString.GetIfString(L, idx)!;
                    if (!et.ValueByName.TryGetValue(name, out int ev))
                    {
                        if (!ParseInteger(name, unsigned: false, out value))
                            return Fail($"can not encode unknown enum '{name}' at field '{f.Name}'");
                    }
                    else
                    {
                        value = ev;
                    }
                }
                else if (lua_type(L, idx) == TNumber)
                {
                    int isint;
                    value = lua_tointegerx(L, idx, &isint);
                    if (isint == 0)
                        value = (long)lua_tonumberx(L, idx, null);
                }
                else
                {
                    return Fail($"number/string expected at enum field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                }
                if (skipZero && value == 0)
                    return true;
                if (withTag)
                    WriteTag(f.Number, PbWire.Varint);
                WriteVarint((ulong)(long)unchecked((int)value));
                return true;
            }
            default:
            {
                bool unsigned = type is FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64;
                if (!ReadInteger(f, idx, unsigned, out long value))
                    return false;
                if (skipZero && value == 0)
                    return true;
                int wire = PbWire.Of(type);
                if (withTag)
                    WriteTag(f.Number, wire);
                PbPack.WriteInteger(buf, type, value);
                return true;
            }
        }
    }

    /// <summary>
    /// Reads an integer field value: a Lua integer, an integral float in the 64-bit range, or a string
    /// ("#" and decimal or 0x hex digits, or text Lua reads as an integral number). Anything else is
    /// refused as the reference module refuses it: a fractional number counts as a string there.
    /// </summary>
    private bool ReadInteger(PbField f, int idx, bool unsigned, out long value)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            string text = LuaString.GetIfString(L, idx)!;
            if (ParseInteger(text, unsigned, out value))
                return true;
            return NumberFail(f, "string");
        }
        if (t != TNumber)
        {
            value = 0;
            return NumberFail(f, TypeName(t));
        }
        int isint;
        value = lua_tointegerx(L, idx, &isint);
        if (isint != 0)
            return true;
        double d = lua_tonumberx(L, idx, null);
        // Unsigned 64-bit values above the signed range arrive as floats.
        if (unsigned && d >= 9223372036854775808.0 && d < 18446744073709551616.0 && Math.Floor(d) == d)
        {
            value = unchecked((long)(ulong)d);
            return true;
        }
        return NumberFail(f, "string");
    }

    /// <summary>Integer text as the int64 options write it: optional "#", optional sign, decimal or 0x hex.</summary>
    internal static bool ParseInteger(string text, bool unsigned, out long value)
    {
        value = 0;
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#"))
        {
            s = s[1..];
            if (s.IsEmpty)
                return true;
        }
        bool negative = false;
        if (s.StartsWith("-"))
        {
            negative = true;
            s = s[1..];
        }
        else if (s.StartsWith("+"))
        {
            s = s[1..];
        }
        ulong u;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u))
                return false;
        }
        else if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out u))
        {
            // Plain decimal numbers with a fraction or exponent, if integral.
            if (!double.TryParse(text.AsSpan().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                || Math.Floor(d) != d || d < -9223372036854775808.0 || d >= 18446744073709551616.0)
                return false;
            value = d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)d;
            return true;
        }
        value = unchecked(negative ? -(long)u : (long)u);
        return true;
    }

    private void WriteTag(int number, int wire) => WriteVarint((ulong)(uint)(number << 3 | wire));

    private void WriteVarint(ulong v) => PbPack.WriteVarint(buf, v);

    private void WriteFixed32(uint v) => PbPack.WriteFixed32(buf, v);

    private void WriteFixed64(ulong v) => PbPack.WriteFixed64(buf, v);

    /// <summary>Reserves one byte for a length prefix; returns where the content starts.</summary>
    private int BeginLength()
    {
        buf->Append(0);
        return buf->Length;
    }

    /// <summary>Writes the length of the content since <paramref name="start"/>, moving it when the prefix needs more bytes.</summary>
    private void EndLength(int start)
    {
        int len = buf->Length - start;
        int size = PbWire.VarintSize((ulong)len);
        if (size > 1)
        {
            buf->Reserve(size - 1);
            Buffer.MemoryCopy(buf->Data + start, buf->Data + start + size - 1, len, len);
            buf->Length += size - 1;
        }
        PbWire.PutVarint(buf->Data + start - 1, (ulong)len);
    }
}
