using System.Buffers.Binary;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// Decodes message bytes into a Lua table. Unknown fields are skipped; repeated fields accept
/// packed and unpacked data; a later value of a singular field replaces an earlier one and a
/// later nested message merges into the earlier one. Truncated or malformed data is an error
/// that names its byte offset (1-based). Each decoded message gets its type's defaults as the
/// state's options say; with decode hooks on, each decoded message or enum value is passed to its
/// type's hook and a non-nil result takes its place.
/// </summary>
internal unsafe struct PbDecoder
{
    private readonly IntPtr L;
    private readonly PbState S;
    private readonly byte* data;
    private readonly int stateObject;
    private readonly int hooks;

    public string? Error;

    /// <summary>A hook raised an error; the error value is on top of the stack.</summary>
    public bool HookFailed;

    /// <param name="state">The Lua state the decoded tables are built in.</param>
    /// <param name="pb">The module state with the loaded types and options.</param>
    /// <param name="bytes">The message bytes (a copy the decoder may keep for the call).</param>
    /// <param name="stateIdx">Stack index of the state object (for its defaults tables).</param>
    /// <param name="hooksIdx">Stack index of the decode hooks table, or 0 when hooks are off.</param>
    public PbDecoder(IntPtr state, PbState pb, byte* bytes, int stateIdx, int hooksIdx)
    {
        L = state;
        S = pb;
        data = bytes;
        stateObject = stateIdx;
        hooks = hooksIdx;
        Error = null;
        HookFailed = false;
    }

    /// <summary>
    /// Passes the value on top of the stack to the type's decode hook, if there is one; a non-nil
    /// result replaces it there.
    /// </summary>
    public bool ApplyHook(PbType? type)
    {
        switch (PbHooks.Call(L, hooks, type, -1))
        {
            case PbHookResult.Failed:
                HookFailed = true;
                return false;
            case PbHookResult.Value:
                lua_copy(L, -1, -2);
                lua_pop(L, 1);
                break;
        }
        return true;
    }

    private PbSchema Schema => S.Schema;

    private bool Fail(string message)
    {
        Error = message;
        return false;
    }

    /// <summary>Decodes data[start..end) into the table at absolute index <paramref name="table"/>.</summary>
    public bool DecodeMessage(PbType type, int start, int end, int table, int depth)
    {
        if (depth > PbState.MaxDepth || lua_checkstack(L, 10) == 0)
            return Fail($"message nesting too deep at offset {start + 1}");
        int pos = start;
        while (pos < end)
        {
            int tagPos = pos;
            if (!ReadVarint(ref pos, end, out ulong tag))
                return false;
            ulong number = tag >> 3;
            int wire = (int)(tag & 7);
            if (number == 0 || number > int.MaxValue)
                return Fail($"invalid field number {number} at offset {tagPos + 1}");
            if (!type.FieldByNumber.TryGetValue((int)number, out var f))
            {
                if (!Skip(wire, (int)number, ref pos, end, tagPos, depth))
                    return false;
                continue;
            }
            if (!DecodeField(f, wire, ref pos, end, table, tagPos, depth))
                return false;
        }
        FillDefaults(type, table, nested: true);
        return true;
    }

    private bool Mismatch(PbField f, FieldType type, int expected, int wire, int tagPos) =>
        Fail($"type mismatch for field '{f.Name}' at offset {tagPos + 1}, {PbWire.Name(expected)} expected for type {PbSchema.ScalarName(type)}, got {PbWire.Name(wire)}");

    private bool DecodeField(PbField f, int wire, ref int pos, int end, int table, int tagPos, int depth)
    {
        var type = f.EffectiveType(Schema);
        int expected = PbWire.Of(type);
        if (type == FieldType.Group)
            return Skip(wire, f.Number, ref pos, end, tagPos, depth);

        if (f.IsMap(Schema))
        {
            if (wire != PbWire.Bytes)
                return Mismatch(f, type, PbWire.Bytes, wire, tagPos);
            if (!ReadLength(ref pos, end, out int s, out int e))
                return false;
            PushChild(f, table);
            bool ok = DecodeMapEntry(f.RefType(Schema)!, s, e, lua_gettop(L), depth);
            lua_pop(L, 1);
            return ok;
        }

        if (f.Repeated)
        {
            PushChild(f, table);
            int array = lua_gettop(L);
            long n = (long)lua_rawlen(L, array);
            if (wire == PbWire.Bytes && PbSchema.IsPackable(type))
            {
                if (!ReadLength(ref pos, end, out int s, out int e))
                    return false;
                while (s < e)
                {
                    if (!PushScalar(f, type, expected, ref s, e))
                        return false;
                    lua_rawseti(L, array, ++n);
                }
            }
            else
            {
                if (wire != expected)
                    return Mismatch(f, type, expected, wire, tagPos);
                if (type == FieldType.Message)
                {
                    lua_createtable(L, 0, 0);
                    if (!DecodeNested(f, ref pos, end, lua_gettop(L), depth) || !ApplyHook(f.RefType(Schema)))
                        return false;
                }
                else if (!PushScalar(f, type, expected, ref pos, end))
                {
                    return false;
                }
                lua_rawseti(L, array, ++n);
            }
            lua_pop(L, 1);
            return true;
        }

        if (wire != expected)
            return Mismatch(f, type, expected, wire, tagPos);
        if (type == FieldType.Message)
        {
            PushChild(f, table);
            if (!DecodeNested(f, ref pos, end, lua_gettop(L), depth))
                return false;
            if (hooks != 0)
            {
                if (!ApplyHook(f.RefType(Schema)))
                    return false;
                LuaString.Push(L, f.NameUtf8);
                lua_pushvalue(L, -2);
                lua_rawset(L, table);
            }
            lua_pop(L, 1);
        }
        else
        {
            LuaString.Push(L, f.NameUtf8);
            if (!PushScalar(f, type, expected, ref pos, end))
                return false;
            lua_rawset(L, table);
        }
        if (f.OneofName != null)
            SetOneof(f, table);
        return true;
    }

    /// <summary>Records which member of a oneof is set (t[oneof] = field name), clearing the one set before.</summary>
    private void SetOneof(PbField f, int table)
    {
        LuaString.Push(L, f.OneofName!);
        if (lua_rawget(L, table) == TString)
        {
            string? previous = LuaString.GetIfString(L, -1);
            if (previous != null && previous != f.Name && f.Owner.FieldByName.TryGetValue(previous, out var old) && old.OneofName == f.OneofName)
            {
                LuaString.Push(L, old.NameUtf8);
                lua_pushnil(L);
                lua_rawset(L, table);
            }
        }
        lua_pop(L, 1);
        LuaString.Push(L, f.OneofName!);
        LuaString.Push(L, f.NameUtf8);
        lua_rawset(L, table);
    }

    /// <summary>Pushes t[field] when it is a table, else stores and pushes a new table there.</summary>
    private void PushChild(PbField f, int table)
    {
        LuaString.Push(L, f.NameUtf8);
        if (lua_rawget(L, table) == TTable)
            return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        LuaString.Push(L, f.NameUtf8);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private bool DecodeNested(PbField f, ref int pos, int end, int table, int depth)
    {
        var mt = f.RefType(Schema);
        if (mt == null || mt.Kind != PbKind.Message)
            return Fail($"type '{f.TypeName}' does not exists");
        if (!ReadLength(ref pos, end, out int s, out int e))
            return false;
        return DecodeMessage(mt, s, e, table, depth + 1);
    }

    private bool DecodeMapEntry(PbType entry, int start, int end, int map, int depth)
    {
        if (!entry.FieldByNumber.TryGetValue(1, out var keyField) || !entry.FieldByNumber.TryGetValue(2, out var valueField))
            return Fail($"map entry type '{entry.FullName}' lacks its key or value field");
        // Find the last key and value in the entry, then push them in that order.
        int keyPos = -1, valuePos = -1, valueWire = 0, keyWire = 0, keyTag = 0, valueTag = 0;
        int pos = start;
        while (pos < end)
        {
            int tagPos = pos;
            if (!ReadVarint(ref pos, end, out ulong tag))
                return false;
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            if (number == 1)
            {
                keyPos = pos;
                keyWire = wire;
                keyTag = tagPos;
            }
            else if (number == 2)
            {
                valuePos = pos;
                valueWire = wire;
                valueTag = tagPos;
            }
            if (!Skip(wire, (int)Math.Min(number, int.MaxValue), ref pos, end, tagPos, depth))
                return false;
        }

        var keyType = keyField.EffectiveType(Schema);
        if (keyPos < 0)
        {
            S.PushZero(L, keyField);
        }
        else
        {
            int expected = PbWire.Of(keyType);
            if (keyWire != expected || keyType is FieldType.Message or FieldType.Group or FieldType.Double or FieldType.Float)
                return Mismatch(keyField, keyType, expected, keyWire, keyTag);
            if (!PushScalar(keyField, keyType, expected, ref keyPos, end))
                return false;
        }

        var valueType = valueField.EffectiveType(Schema);
        if (valueType == FieldType.Message)
        {
            lua_createtable(L, 0, 0);
            if (valuePos >= 0)
            {
                if (valueWire != PbWire.Bytes)
                    return Mismatch(valueField, valueType, PbWire.Bytes, valueWire, valueTag);
                if (!DecodeNested(valueField, ref valuePos, end, lua_gettop(L), depth))
                    return false;
            }
            else
            {
                FillDefaults(valueField.RefType(Schema)!, lua_gettop(L), nested: true);
            }
            if (!ApplyHook(valueField.RefType(Schema)))
                return false;
        }
        else if (valuePos < 0)
        {
            S.PushZero(L, valueField);
        }
        else
        {
            int expected = PbWire.Of(valueType);
            if (valueWire != expected)
                return Mismatch(valueField, valueType, expected, valueWire, valueTag);
            if (!PushScalar(valueField, valueType, expected, ref valuePos, end))
                return false;
        }
        lua_rawset(L, map);
        return true;
    }

    /// <summary>Reads one scalar or enum value and pushes it.</summary>
    private bool PushScalar(PbField f, FieldType type, int wire, ref int pos, int end)
    {
        switch (wire)
        {
            case PbWire.Varint:
            {
                if (!ReadVarint(ref pos, end, out ulong v))
                    return false;
                if (type != FieldType.Enum)
                {
                    PbScalars.PushVarint(L, S, type, v);
                    return true;
                }
                var et = f.RefType(Schema);
                S.PushEnum(L, et, unchecked((int)v));
                return ApplyHook(et);
            }
            case PbWire.Fixed32:
            {
                if (end - pos < 4)
                    return Fail($"un-finished 32bit value at offset {pos + 1}");
                PbScalars.PushFixed32(L, type, BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + pos, 4)));
                pos += 4;
                return true;
            }
            case PbWire.Fixed64:
            {
                if (end - pos < 8)
                    return Fail($"un-finished 64bit value at offset {pos + 1}");
                PbScalars.PushFixed64(L, S, type, BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(data + pos, 8)));
                pos += 8;
                return true;
            }
            case PbWire.Bytes:
            {
                if (!ReadLength(ref pos, end, out int s, out int e))
                    return false;
                lua_pushlstring(L, data + s, (nuint)(e - s));
                return true;
            }
            default:
                return Fail($"invalid wire type {wire} at offset {pos + 1}");
        }
    }

    private bool ReadVarint(ref int pos, int end, out ulong value)
    {
        var view = new PbView { Pos = pos, Head = 0, End = end };
        if (!PbPack.ReadVarint(data, ref view, out value))
            return Fail($"invalid varint value at offset {pos + 1}");
        pos = view.Pos;
        return true;
    }

    private bool ReadLength(ref int pos, int end, out int start, out int stop)
    {
        int at = pos;
        start = stop = 0;
        if (!ReadVarint(ref pos, end, out ulong len))
            return false;
        if (len > (ulong)(end - pos))
            return Fail($"un-finished bytes (len {len} at offset {at + 1})");
        start = pos;
        stop = pos + (int)len;
        pos = stop;
        return true;
    }

    /// <summary>Steps over a field that is not decoded (unknown, or a group).</summary>
    private bool Skip(int wire, int number, ref int pos, int end, int tagPos, int depth)
    {
        switch (wire)
        {
            case PbWire.Varint:
                return ReadVarint(ref pos, end, out _);
            case PbWire.Fixed64:
                if (end - pos < 8)
                    return Fail($"un-finished 64bit value at offset {pos + 1}");
                pos += 8;
                return true;
            case PbWire.Fixed32:
                if (end - pos < 4)
                    return Fail($"un-finished 32bit value at offset {pos + 1}");
                pos += 4;
                return true;
            case PbWire.Bytes:
                return ReadLength(ref pos, end, out _, out _);
            case PbWire.GroupStart:
                if (depth > PbState.MaxDepth)
                    return Fail($"message nesting too deep at offset {tagPos + 1}");
                while (true)
                {
                    if (pos >= end)
                        return Fail($"un-finished group at offset {tagPos + 1}");
                    int inner = pos;
                    if (!ReadVarint(ref pos, end, out ulong tag))
                        return false;
                    int w = (int)(tag & 7);
                    if (w == PbWire.GroupEnd)
                    {
                        if ((tag >> 3) != (ulong)number)
                            return Fail($"unmatched group end at offset {inner + 1}");
                        return true;
                    }
                    if (!Skip(w, (int)Math.Min(tag >> 3, int.MaxValue), ref pos, end, inner, depth + 1))
                        return false;
                }
            case PbWire.GroupEnd:
                return Fail($"unexpected group end at offset {tagPos + 1}");
            default:
                return Fail($"invalid wire type {wire} at offset {tagPos + 1}");
        }
    }

    /// <summary>
    /// Gives a decoded table of <paramref name="type"/> what the options ask for missing fields: the
    /// defaults copied in or as a metatable, empty tables for repeated fields, default tables for
    /// message fields (one level deep: <paramref name="nested"/> is false inside those).
    /// </summary>
    public void FillDefaults(PbType type, int table, bool nested)
    {
        table = lua_absindex(L, table);
        if (S.CopiesDefaults(type))
            PbDefaults.CopyInto(L, S, stateObject, type, table);
        else if (S.DefaultMode == DefaultMode.Metatable)
        {
            PbDefaults.PushMetatable(L, S, stateObject, type);
            lua_setmetatable(L, table);
        }
        if (!nested || !(S.DecodeDefaultArray || S.DecodeDefaultMessage))
            return;
        foreach (var f in type.Fields)
        {
            bool array = f.Repeated && S.DecodeDefaultArray;
            bool message = S.DecodeDefaultMessage && !f.Repeated && f.OneofName == null
                && f.EffectiveType(Schema) == FieldType.Message && f.RefType(Schema)?.Kind == PbKind.Message;
            if (!array && !message)
                continue;
            LuaString.Push(L, f.NameUtf8);
            if (lua_rawget(L, table) != TNil)
            {
                lua_pop(L, 1);
                continue;
            }
            lua_pop(L, 1);
            LuaString.Push(L, f.NameUtf8);
            lua_createtable(L, 0, 0);
            if (message)
                FillDefaults(f.RefType(Schema)!, lua_gettop(L), nested: false);
            lua_rawset(L, table);
        }
    }
}
