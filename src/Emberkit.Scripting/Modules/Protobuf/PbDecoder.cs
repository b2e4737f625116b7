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
    private readonly int namesTable;

    /// <summary>
    /// Set by Fail. It stays null when a hook failed, so HookFailed has to be looked at too.
    /// </summary>
    public string? Error;

    /// <summary>A hook raised an error; the error value is on top of the stack.</summary>
    public bool HookFailed;

    /// <param name="state">The Lua state the decoded tables are built in.</param>
    /// <param name="pb">The module state with the loaded types and options.</param>
    /// <param name="bytes">The message bytes (a copy the decoder may keep for the call).</param>
    /// <param name="stateIdx">Stack index of the state object (for its defaults tables).</param>
    /// <param name="hooksIdx">Stack index of the decode hooks table, or 0 when hooks are off.</param>
    /// <param name="namesIdx">Stack index of the state's field-name cache (see <see cref="PbNames"/>).</param>
    public PbDecoder(IntPtr state, PbState pb, byte* bytes, int stateIdx, int hooksIdx, int namesIdx)
    {
        namesTable = namesIdx;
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
                // Writes the result over the original value's slot, then drops the extra copy, so
                // the stack height is the same with or without a hook result.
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

    /// <summary>
    /// Decodes data[start..end) into the table at absolute index <paramref name="table"/>. As the reference
    /// module does, the message ends early at a zero tag or a tag that does not read as a 32-bit varint,
    /// and an unknown field that cannot be stepped over is stepped over by its tag alone.
    /// </summary>
    public bool DecodeMessage(PbType type, int start, int end, int table, int depth)
    {
        // A level uses at most 10 stack slots: room for four levels is made every fourth level (the call
        // that grows the stack is the costly part of a small message).
        if (depth > PbState.MaxDepth || (depth % 4 == 0 && lua_checkstack(L, 48) == 0))
            return Fail($"message nesting too deep at offset {start + 1}");
        int pos = start;
        int names = PbNames.Push(L, namesTable, type);
        while (pos < end)
        {
            if (!TryReadTag(ref pos, end, out uint tag) || tag == 0)
                break;
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (!type.FieldByNumber.TryGetValue(number, out var f))
            {
                SkipUnknown(wire, number, ref pos, end, depth);
                continue;
            }
            if (!DecodeField(f, wire, ref pos, end, table, depth, names))
                return false;
        }
        lua_settop(L, names - 1);
        FillDefaults(type, table, depth);
        return true;
    }

    /// <summary>A field tag: a varint of at most 32 bits.</summary>
    private bool TryReadTag(ref int pos, int end, out uint tag)
    {
        tag = 0;
        var view = new PbView { Pos = pos, Head = 0, End = end };
        if (!PbPack.ReadVarint(data, ref view, out ulong v) || v > uint.MaxValue)
            return false;
        tag = (uint)v;
        pos = view.Pos;
        return true;
    }

    // Offsets in messages are 1-based and point just past the tag (or the length) that was read.
    private bool Mismatch(PbField f, FieldType type, int expected, int wire, int pos) =>
        Fail($"type mismatch for field '{f.Name}' at offset {pos + 1}, {PbWire.Name(expected)} expected for type {PbSchema.ScalarName(type)}, got {PbWire.Name(wire)}");

    private bool DecodeField(PbField f, int wire, ref int pos, int end, int table, int depth, int names)
    {
        var type = f.EffectiveType(Schema);
        int expected = PbWire.Of(type);
        if (type == FieldType.Group)
            return Fail($"type mismatch for field '{f.Name}' at offset {pos + 1}, <unknown> expected for type group, got {PbWire.Name(wire)}");

        if (f.IsMap(Schema))
        {
            if (wire != PbWire.Bytes)
                return Mismatch(f, type, PbWire.Bytes, wire, pos);
            if (!ReadLength(ref pos, end, out int s, out int e))
                return false;
            PushChild(f, table, names);
            bool ok = DecodeMapEntry(f.RefType(Schema)!, s, e, lua_gettop(L), depth);
            lua_pop(L, 1);
            return ok;
        }

        if (f.Repeated)
        {
            PushChild(f, table, names);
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
                    return Mismatch(f, type, expected, wire, pos);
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
            return Mismatch(f, type, expected, wire, pos);
        PbNames.PushName(L, names, f);
        if (type == FieldType.Message)
        {
            // A later copy of a message field replaces the earlier one, as in the reference module.
            lua_createtable(L, 0, 0);
            if (!DecodeNested(f, ref pos, end, lua_gettop(L), depth) || !ApplyHook(f.RefType(Schema)))
                return false;
        }
        else if (!PushScalar(f, type, expected, ref pos, end))
        {
            return false;
        }
        lua_rawset(L, table);
        if (f.OneofName != null)
        {
            // t[oneof] names the member read last; members read before stay in the table.
            LuaString.Push(L, f.OneofName);
            PbNames.PushName(L, names, f);
            lua_rawset(L, table);
        }
        return true;
    }

    private void lua_replace(IntPtr l, int idx)
    {
        lua_copy(l, -1, idx);
        lua_pop(l, 1);
    }

    /// <summary>Pushes t[field] when it is a table, else stores and pushes a new table there.</summary>
    private void PushChild(PbField f, int table, int names)
    {
        PbNames.PushName(L, names, f);
        if (lua_rawget(L, table) == TTable)
            return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        PbNames.PushName(L, names, f);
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

    /// <summary>
    /// Decodes one map entry and stores it in the map table: its fields are read in order (the last key
    /// and value win); a missing key or scalar value is its type's zero, a missing message value an empty message.
    /// </summary>
    private bool DecodeMapEntry(PbType entry, int start, int end, int map, int depth)
    {
        if (!entry.FieldByNumber.TryGetValue(1, out var keyField) || !entry.FieldByNumber.TryGetValue(2, out var valueField))
            return Fail($"map entry type '{entry.FullName}' lacks its key or value field");
        var keyType = keyField.EffectiveType(Schema);
        var valueType = valueField.EffectiveType(Schema);
        lua_pushnil(L);
        lua_pushnil(L);
        int key = lua_gettop(L) - 1, value = key + 1;
        int pos = start;
        while (pos < end)
        {
            if (!TryReadTag(ref pos, end, out uint tag) || tag == 0)
                break;
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f == null)
            {
                SkipUnknown(wire, number, ref pos, end, depth);
                continue;
            }
            var type = f == keyField ? keyType : valueType;
            int expected = PbWire.Of(type);
            if (wire != expected || type == FieldType.Group)
                return Mismatch(f, type, type == FieldType.Group ? -1 : expected, wire, pos);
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
            lua_replace(L, f == keyField ? key : value);
        }
        if (lua_type(L, key) == TNil)
        {
            S.PushZero(L, keyField);
            lua_replace(L, key);
        }
        if (lua_type(L, value) == TNil)
        {
            if (valueType == FieldType.Message)
            {
                lua_createtable(L, 0, 0);
                if (valueField.RefType(Schema) is { Kind: PbKind.Message } vt)
                    FillDefaults(vt, lua_gettop(L), depth + 1);
            }
            else
            {
                S.PushZero(L, valueField);
            }
            lua_replace(L, value);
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
                    return Fail($"invalid fixed32 value at offset {pos + 1}");
                PbScalars.PushFixed32(L, type, BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + pos, 4)));
                pos += 4;
                return true;
            }
            case PbWire.Fixed64:
            {
                if (end - pos < 8)
                    return Fail($"invalid fixed64 value at offset {pos + 1}");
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
        // The cursor moves only on success, so the error above names the varint's first byte.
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
            return Fail($"unfinished bytes (len {len} at offset {pos + 1})");
        start = pos;
        stop = pos + (int)len;
        pos = stop;
        return true;
    }

    /// <summary>
    /// Steps over an unknown field's value; a value that does not read (truncated, or a group without its
    /// end) and the wire types that carry none are stepped over by the tag alone.
    /// </summary>
    private void SkipUnknown(int wire, int number, ref int pos, int end, int depth)
    {
        int at = pos;
        if (!TrySkip(wire, number, ref at, end, depth))
            return;
        pos = at;
    }

    private bool TrySkip(int wire, int number, ref int pos, int end, int depth)
    {
        var view = new PbView { Pos = pos, Head = 0, End = end };
        switch (wire)
        {
            case PbWire.Varint:
                if (!PbPack.ReadVarint(data, ref view, out _))
                    return false;
                pos = view.Pos;
                return true;
            case PbWire.Fixed64:
                if (end - pos < 8)
                    return false;
                pos += 8;
                return true;
            case PbWire.Fixed32:
                if (end - pos < 4)
                    return false;
                pos += 4;
                return true;
            case PbWire.Bytes:
                if (!PbPack.ReadVarint(data, ref view, out ulong len) || len > (ulong)(end - view.Pos))
                    return false;
                pos = view.Pos + (int)len;
                return true;
            case PbWire.GroupStart:
                if (depth > PbState.MaxDepth)
                    return false;
                while (pos < end)
                {
                    if (!TryReadTag(ref pos, end, out uint tag))
                        return false;
                    int w = (int)(tag & 7);
                    if (w == PbWire.GroupEnd)
                        return (int)(tag >> 3) == number;
                    if (!TrySkip(w, (int)(tag >> 3), ref pos, end, depth + 1))
                        return false;
                }
                return false;
            default:
                return true;
        }
    }

    /// <summary>
    /// Gives a decoded table of <paramref name="type"/> what the options ask for missing fields: the
    /// defaults copied in or as a metatable; empty tables for repeated and map fields (always for proto3
    /// types that get defaults, else with "decode_default_array"); and, with "decode_default_message",
    /// a table for every missing singular message field, filled the same way down the nesting (a type
    /// that contains itself gets one such table, not one inside the other without end).
    /// </summary>
    public void FillDefaults(PbType type, int table, int depth) => FillDefaults(type, table, depth, null);

    // made: the types of the default message tables being filled around this one.
    private void FillDefaults(PbType type, int table, int depth, List<PbType>? made)
    {
        // Each level of default messages holds a few stack slots (DecodeMessage made room for the first).
        if (made != null && lua_checkstack(L, 8) == 0)
            return;
        table = lua_absindex(L, table);
        if (S.CopiesDefaults(type))
            PbDefaults.CopyInto(L, S, stateObject, type, table);
        else if (S.DefaultMode == DefaultMode.Metatable)
        {
            PbDefaults.PushMetatable(L, S, stateObject, type);
            lua_setmetatable(L, table);
        }
        bool arrays = S.DecodeDefaultArray || (type.IsProto3 && (S.DefaultMode != DefaultMode.None || S.DecodeDefaultMessage));
        if (!arrays && !S.DecodeDefaultMessage)
            return;
        int names = PbNames.Push(L, namesTable, type);
        foreach (var f in type.Fields)
        {
            bool array = f.Repeated && arrays;
            bool message = S.DecodeDefaultMessage && !f.Repeated && f.OneofName == null && depth < PbState.MaxDepth
                && f.EffectiveType(Schema) == FieldType.Message && f.RefType(Schema) is { Kind: PbKind.Message } rt
                && (made == null || !made.Contains(rt));
            if (!array && !message)
                continue;
            PbNames.PushName(L, names, f);
            if (lua_rawget(L, table) != TNil)
            {
                lua_pop(L, 1);
                continue;
            }
            lua_pop(L, 1);
            PbNames.PushName(L, names, f);
            lua_createtable(L, 0, 0);
            if (message)
            {
                var child = f.RefType(Schema)!;
                made ??= [];
                made.Add(child);
                FillDefaults(child, lua_gettop(L), depth + 1, made);
                made.RemoveAt(made.Count - 1);
            }
            lua_rawset(L, table);
        }
        lua_remove(L, names);
    }
}
