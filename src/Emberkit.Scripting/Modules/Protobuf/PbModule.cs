using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using KeraLua;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The "pb" module and its submodules "pb.buffer", "pb.slice", "pb.conv" and "pb.io": load
/// descriptor sets (protoc -o output, or the same bytes built in Lua), encode/decode Lua tables as
/// messages of the loaded types, introspection, defaults, hooks and options, and the raw wire
/// helpers. Every Lua state has its own module state; function upvalue 2 is the holder of the
/// current "pb.State" object (see <see cref="PbStates"/>).
/// </summary>
public static unsafe class PbModule
{
    /// <summary>The name scripts require; the submodules are "pb.buffer", "pb.slice", "pb.conv" and "pb.io".</summary>
    public const string ModuleName = "pb";

    /// <summary>
    /// Stores a fresh "pb" and its submodules in package.loaded of <paramref name="state"/>, with a module state of
    /// their own.
    /// </summary>
    public static void Open(Lua state)
    {
        IntPtr L = state.Handle;
        ModuleCall.EnsureRuntime(L);
        PbStates.PushHolder(L);
        Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName);
        int pb = lua_gettop(L);
        PbBufferModule.Push(L, pb);
        ModuleRegistry.SetLoaded(L, ModuleName + ".buffer");
        lua_pop(L, 1);
        PbSliceModule.Push(L, pb);
        ModuleRegistry.SetLoaded(L, ModuleName + ".slice");
        lua_pop(L, 2);
        PbConvModule.Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName + ".conv");
        lua_pop(L, 1);
        PbIoModule.Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName + ".io");
        lua_pop(L, 2);
    }

    /// <summary>Pushes the "pb" table; the holder table is on top of the stack and stays there. tohex, fromhex and result are shared with pb.buffer and pb.slice.</summary>
    private static void Push(IntPtr L)
    {
        var table = PbModuleTable.Begin(L, 32);
        void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool many = true) => table.Add(name, fn, many);

        Add("load", &Load);
        Add("loadfile", &LoadFile);
        Add("encode", &Encode, many: false);
        Add("decode", &Decode, many: false);
        Add("clear", &Clear);
        Add("type", &TypeInfo);
        Add("types", &Types);
        Add("field", &Field);
        Add("fields", &Fields);
        Add("enum", &Enum);
        Add("defaults", &Defaults, many: false);
        Add("hook", &Hook, many: false);
        Add("encode_hook", &EncodeHook, many: false);
        Add("option", &Option);
        Add("state", &StateFn, many: false);
        Add("typefmt", &TypeFmt);
        Add("pack", &Pack, many: false);
        Add("unpack", &Unpack);
        Add("tohex", &ToHex, many: false);
        Add("fromhex", &FromHex, many: false);
        Add("result", &Result, many: false);
    }

    private static PbState State(IntPtr L) => PbStates.Current(L);

    /// <summary>Drops the cached defaults tables (after loads and clears).</summary>
    private static void ResetDefaults(IntPtr L)
    {
        PbStates.ResetSlot(L, PbStates.DefaultsSlot);
        PbStates.ResetSlot(L, PbStates.SchemaDefaultsSlot);
        PbStates.ResetSlot(L, PbStates.NamesSlot);
    }

    /// <summary>Runs a module function body, turning unexpected exceptions into Lua errors.</summary>
    private static int Guard(IntPtr L, delegate*<IntPtr, PbState, int> body)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            return body(L, State(L));
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, "pb: " + e.Message);
        }
    }

    /// <summary>A name argument: a string, buffer or slice (numbers are refused, as the module does for every byte argument).</summary>
    private static string? CheckName(IntPtr L, int arg, out int failure)
    {
        if (!PbBytes.Check(L, arg, out byte* p, out int len, out failure))
            return null;
        return System.Text.Encoding.UTF8.GetString(p, len);
    }

    private static PbType? CheckType(IntPtr L, PbState s, int arg, string missing, out int failure)
    {
        // Most calls name the type the previous one named: compare the bytes before building a string.
        if (lua_type(L, arg) == TString)
        {
            nuint len;
            byte* p = lua_tostringraw(L, arg, &len);
            if (s.LastLookup(new ReadOnlySpan<byte>(p, checked((int)len))) is { } known)
            {
                failure = 0;
                return known;
            }
        }
        string? name = CheckName(L, arg, out failure);
        if (name == null)
            return null;
        var t = s.Schema.Find(name);
        if (t == null)
            failure = ModuleCall.ArgError(L, arg, missing.Replace("{0}", name));
        else
            s.RememberLookup(System.Text.Encoding.UTF8.GetBytes(name), t);
        return t;
    }

    // --- loading ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L) => Guard(L, &LoadBody);

    private static int LoadBody(IntPtr L, PbState s)
    {
        if (!PbBytes.Check(L, 1, out byte* p, out int len, out int failure))
            return failure;
        // Copies the bytes out of Lua's memory into a managed array, the form that LoadBytes
        // shares with loadfile.
        return LoadBytes(L, s, new ReadOnlySpan<byte>(p, len).ToArray());
    }

    private static int LoadBytes(IntPtr L, PbState s, byte[] bytes)
    {
        // Parsing finishes before the schema is touched, so malformed bytes leave the loaded types
        // and cached defaults as they were. The result is then false and a position counted from
        // 1: an error at offset 0 is reported as 1.
        var set = PbSchema.ParseSet(bytes, out int errorOffset);
        if (set == null)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, errorOffset + 1);
            return 2;
        }
        s.Schema.Load(set);
        // Cached default tables were built from the schema before this load and may no longer
        // match it.
        ResetDefaults(L);
        lua_pushboolean(L, 1);
        // The position just past the input, counted from 1: a set of 120 bytes gives 121.
        lua_pushinteger(L, bytes.Length + 1);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L) => Guard(L, &LoadFileBody);

    private static int LoadFileBody(IntPtr L, PbState s)
    {
        string? path = CheckName(L, 1, out int failure);
        if (path == null)
            return failure;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (PbIoModule.IsFileError(e))
        {
            // An unreadable file gives nil and a message, whereas a readable file with malformed
            // contents gives false and a position from LoadBytes.
            return PbIoModule.FileFailure(L, path, e);
        }
        return LoadBytes(L, s, bytes);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L) => Guard(L, &ClearBody);

    private static int ClearBody(IntPtr L, PbState s)
    {
        if (lua_type(L, 1) is TNone or TNil)
        {
            // Without a name the types and both hook tables go. The option settings on the state
            // are not touched here.
            s.Schema.Clear();
            PbStates.ResetSlot(L, PbStates.DecodeHooksSlot);
            PbStates.ResetSlot(L, PbStates.EncodeHooksSlot);
        }
        else
        {
            string? name = CheckName(L, 1, out int failure);
            if (name == null)
                return failure;
            // The type is looked up before it is removed because its FullName is still needed as
            // the key of its hooks. A name that finds nothing is not an error.
            var t = s.Schema.Find(name);
            if (t != null)
            {
                s.Schema.Remove(name);
                foreach (int slot in (ReadOnlySpan<int>)[PbStates.DecodeHooksSlot, PbStates.EncodeHooksSlot])
                {
                    PbStates.PushSlot(L, slot);
                    LuaString.Push(L, t.FullName);
                    lua_pushnil(L);
                    // The hook table is at -3, below the key and the nil. Storing nil deletes the
                    // entry, and the pop that follows removes the table.
                    lua_rawset(L, -3);
                    lua_pop(L, 1);
                }
            }
        }
        ResetDefaults(L);
        return 0;
    }

    // --- encode / decode ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L) => Guard(L, &EncodeBody);

    /// <summary>pb.encode(type, table) gives the bytes; pb.encode(type, table, buffer) appends them to the buffer and returns it.</summary>
    private static int EncodeBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type '{0}' does not exists", out int failure);
        if (t == null)
            return failure;
        if (lua_type(L, 2) != TTable)
            return ModuleCall.TypeError(L, 2, "table");
        // A third argument that is not a buffer is ignored, as the reference module does.
        NativeBuffer* target = PbBytes.TestBuffer(L, 3);
        lua_settop(L, 3);
        int hooks = 0;
        if (s.EncodeHooks)
        {
            PbStates.PushSlot(L, PbStates.EncodeHooksSlot);
            hooks = lua_gettop(L);
        }
        // Encode into a private buffer: a hook may change or empty the target buffer meanwhile.
        NativeBuffer buf = default;
        try
        {
            PbStates.PushSlot(L, PbStates.NamesSlot);
            var encoder = new PbEncoder(L, s, &buf, hooks, lua_gettop(L));
            if (!encoder.EncodeTop(t, 2))
                return encoder.HookFailed ? ModuleCall.Rethrow(L, -1)
                    : encoder.PlainError ? ModuleCall.Fail(L, encoder.Error!) : ModuleCall.ArgError(L, 2, encoder.Error!);
            if (target != null)
            {
                target->Append(new ReadOnlySpan<byte>(buf.Data, buf.Length));
                lua_settop(L, 3);
                return 1;
            }
            PbBytes.Push(L, buf.Data, buf.Length);
            return 1;
        }
        finally
        {
            buf.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => Guard(L, &DecodeBody);

    /// <summary>pb.decode(type[, data[, table]]): data is a string, buffer or slice; the table, when given, is filled and returned.</summary>
    private static int DecodeBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type '{0}' does not exists", out int failure);
        if (t == null)
            return failure;
        byte* p = null;
        int len = 0;
        byte[]? copy = null;
        int dataType = lua_type(L, 2);
        if (dataType is not (TNone or TNil))
        {
            if (!PbBytes.Check(L, 2, out p, out len, out failure))
                return failure;
            // A buffer or slice may be changed by a hook during the decode: read a copy of it.
            if (dataType == TUserdata)
                copy = new ReadOnlySpan<byte>(p, len).ToArray();
        }
        // A third argument that is not a table is ignored, as the reference module does.
        int tt = lua_type(L, 3);
        lua_settop(L, 3);
        if (tt != TTable)
        {
            lua_createtable(L, 0, 0);
            lua_copy(L, -1, 3);
            lua_pop(L, 1);
        }
        PbStates.PushCurrent(L);
        int stateIdx = lua_gettop(L);
        int hooks = 0;
        if (s.DecodeHooks)
        {
            lua_getiuservalue(L, stateIdx, PbStates.DecodeHooksSlot);
            hooks = lua_gettop(L);
        }
        fixed (byte* copied = copy)
        {
            lua_getiuservalue(L, stateIdx, PbStates.NamesSlot);
            var decoder = new PbDecoder(L, s, copy != null ? copied : p, stateIdx, hooks, lua_gettop(L));
            if (!decoder.DecodeMessage(t, 0, len, 3, 0))
                return decoder.HookFailed ? ModuleCall.Rethrow(L, -1) : ModuleCall.Fail(L, decoder.Error!);
            lua_pushvalue(L, 3);
            if (!decoder.ApplyHook(t))
                return ModuleCall.Rethrow(L, -1);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L) => Guard(L, &PackBody);

    /// <summary>pb.pack(type, v1, v2, ...): the values of the type's fields in field-number order (nil leaves one out), encoded.</summary>
    private static int PackBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type '{0}' does not exists", out int failure);
        if (t == null)
            return failure;
        int top = lua_gettop(L);
        NativeBuffer buf = default;
        try
        {
            PbStates.PushSlot(L, PbStates.NamesSlot);
            var encoder = new PbEncoder(L, s, &buf, 0, lua_gettop(L));
            for (int i = 0; i < t.FieldsByNumber.Length && i + 2 <= top; i++)
            {
                if (lua_type(L, i + 2) == TNil)
                    continue;
                if (!encoder.EncodeFieldValue(t.FieldsByNumber[i], i + 2))
                    return encoder.PlainError ? ModuleCall.Fail(L, encoder.Error!) : ModuleCall.ArgError(L, 2, encoder.Error!);
            }
            PbBytes.Push(L, buf.Data, buf.Length);
            return 1;
        }
        finally
        {
            buf.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L) => Guard(L, &UnpackBody);

    /// <summary>pb.unpack(type, data): the decoded values of every field of the type, in field-number order (nil for a missing one).</summary>
    private static int UnpackBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type '{0}' does not exists", out int failure);
        if (t == null)
            return failure;
        if (!PbBytes.Check(L, 2, out byte* p, out int len, out failure))
            return failure;
        byte[] copy = new ReadOnlySpan<byte>(p, len).ToArray();
        lua_settop(L, 2);
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        PbStates.PushCurrent(L);
        int stateIdx = lua_gettop(L);
        fixed (byte* data = copy)
        {
            lua_getiuservalue(L, stateIdx, PbStates.NamesSlot);
            var decoder = new PbDecoder(L, s, data, stateIdx, 0, lua_gettop(L));
            if (!decoder.DecodeMessage(t, 0, len, table, 0))
                return ModuleCall.Fail(L, decoder.Error!);
        }
        if (lua_checkstack(L, t.FieldsByNumber.Length + 1) == 0)
            return ModuleCall.Fail(L, "too many fields to unpack");
        foreach (var f in t.FieldsByNumber)
        {
            LuaString.Push(L, f.NameUtf8);
            lua_rawget(L, table);
        }
        return t.FieldsByNumber.Length;
    }

    // --- introspection ---

    private static int PushType(IntPtr L, PbType? t)
    {
        // Returning no results makes pb.type give nothing for an unknown name, without an error.
        if (t == null)
            return 0;
        LuaString.Push(L, t.FullName);
        LuaString.Push(L, t.BaseName);
        LuaString.Push(L, t.KindName);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L) => Guard(L, &TypeBody);

    private static int TypeBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        return name == null ? failure : PushType(L, s.Schema.Find(name));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L) => Guard(L, &TypesBody);

    private static int TypesBody(IntPtr L, PbState s)
    {
        // The iterator is a closure of its own and needs the holder as an upvalue, because Guard
        // finds the state through it. Only the function is returned, so the loop's first control
        // value is nil.
        lua_pushvalue(L, UpvalueIndex(2));
        ModuleCall.PushFunction(L, &NextType, 1, manyResults: true);
        return 1;
    }

    /// <summary>Iterator of pb.types(): the control value is the previous type's name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextType(IntPtr L) => Guard(L, &NextTypeBody);

    private static int NextTypeBody(IntPtr L, PbState s)
    {
        // With types A, B and C, a control value of "B" has index 1, so next is 2 and C is
        // returned. After C, next equals the count and the loop ends. It also ends if the previous
        // type was removed meanwhile, since next is then set to the count.
        var all = s.Schema.Types;
        int next = 0;
        if (lua_type(L, 2) == TString)
        {
            var prev = s.Schema.Find(LuaString.GetIfString(L, 2)!);
            next = prev == null ? all.Count : s.Schema.IndexOf(prev) + 1;
        }
        return next < all.Count ? PushType(L, all[next]) : 0;
    }

    private static int PushField(IntPtr L, PbState s, PbField? f)
    {
        if (f == null)
            return 0;
        LuaString.Push(L, f.Name);
        lua_pushinteger(L, f.Number);
        var type = f.EffectiveType(s.Schema);
        if (type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum)
            LuaString.Push(L, f.RefType(s.Schema)?.FullName ?? f.TypeName ?? PbSchema.ScalarName(type));
        else
            LuaString.Push(L, PbSchema.ScalarName(type));
        if (f.DefaultText != null)
            LuaString.Push(L, f.DefaultText);
        else
            lua_pushnil(L);
        LuaString.Push(L, f.Repeated ? f.Packed ? "packed" : "repeated" : "optional");
        if (f.OneofName == null)
            return 5;
        LuaString.Push(L, f.OneofName);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    /// <summary>An enum value as pb.field and pb.fields show it: name, number, the enum's name, no default, "optional".</summary>
    private static int PushEnumValue(IntPtr L, PbType t, string name, int value)
    {
        LuaString.Push(L, name);
        lua_pushinteger(L, value);
        LuaString.Push(L, t.FullName);
        lua_pushnil(L);
        LuaString.Push(L, "optional");
        return 5;
    }

    /// <summary>A field argument: a number (or a string that reads as one) is the field number, else its name.</summary>
    private static PbField? FindField(IntPtr L, PbType t, int arg, out int failure)
    {
        failure = 0;
        int isint;
        long n = lua_tointegerx(L, arg, &isint);
        if (isint != 0)
            return n is > 0 and <= int.MaxValue ? t.FieldByNumber.GetValueOrDefault((int)n) : null;
        string? name = CheckName(L, arg, out failure);
        return name == null ? null : t.FieldByName.GetValueOrDefault(name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Field(IntPtr L) => Guard(L, &FieldBody);

    private static int FieldBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        var t = s.Schema.Find(name);
        if (t != null && t.Kind == PbKind.Enum)
        {
            int isint;
            long n = lua_tointegerx(L, 2, &isint);
            if (isint != 0)
                return n is >= int.MinValue and <= int.MaxValue && t.NameByValue.TryGetValue((int)n, out var vn) ? PushEnumValue(L, t, vn, (int)n) : 0;
            string? key = CheckName(L, 2, out failure);
            if (key == null)
                return failure;
            return t.ValueByName.TryGetValue(key, out int v) ? PushEnumValue(L, t, key, v) : 0;
        }
        var f = t == null ? null : FindField(L, t, 2, out failure);
        return failure != 0 ? failure : PushField(L, s, f);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L) => Guard(L, &FieldsBody);

    /// <summary>pb.fields(type) gives the iterator, the type argument as it was given, and nil.</summary>
    private static int FieldsBody(IntPtr L, PbState s)
    {
        lua_settop(L, 1);
        lua_pushvalue(L, UpvalueIndex(2));
        ModuleCall.PushFunction(L, &NextField, 1, manyResults: true);
        lua_pushvalue(L, 1);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>Iterator of pb.fields(type): state is the type name, control the previous field's (or enum value's) name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextField(IntPtr L) => Guard(L, &NextFieldBody);

    private static int NextFieldBody(IntPtr L, PbState s)
    {
        if (!PbBytes.TryGet(L, 1, out byte* p, out int len))
            return 0;
        var t = s.Schema.Find(System.Text.Encoding.UTF8.GetString(p, len));
        if (t == null)
            return 0;
        string? prevName = LuaString.GetIfString(L, 2);
        if (t.Kind == PbKind.Enum)
        {
            int at = prevName == null ? 0 : t.Values.FindIndex(v => v.Key == prevName) + 1;
            if (prevName != null && at == 0)
                return 0;
            // Aliases are skipped: each value is listed once, under the name a lookup by value gives.
            for (; at < t.Values.Count; at++)
                if (t.NameByValue[t.Values[at].Value] == t.Values[at].Key)
                    return PushEnumValue(L, t, t.Values[at].Key, t.Values[at].Value);
            return 0;
        }
        int next = 0;
        if (prevName != null && t.FieldByName.TryGetValue(prevName, out var prev))
            next = Array.IndexOf(t.FieldsByNumber, prev) + 1;
        else if (prevName != null)
            return 0;
        // Only the field a name finds is listed: in a schema that repeats a name, the iteration would
        // otherwise go from the later field of that name back to the first, round and round.
        for (; next < t.FieldsByNumber.Length; next++)
            if (t.FieldByName[t.FieldsByNumber[next].Name] == t.FieldsByNumber[next])
                return PushField(L, s, t.FieldsByNumber[next]);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(IntPtr L) => Guard(L, &EnumBody);

    /// <summary>
    /// pb.enum(type, value): a number, or a string that reads as one, finds the value's entry; any other
    /// string finds the entry by name. A number argument gives the name, a string the value.
    /// </summary>
    private static int EnumBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        var t = s.Schema.Find(name);
        int isint;
        long v = lua_tointegerx(L, 2, &isint);
        string? key = null;
        if (isint == 0)
        {
            key = CheckName(L, 2, out failure);
            if (key == null)
                return failure;
        }
        if (t == null || t.Kind != PbKind.Enum)
            return 0;
        if (isint != 0)
        {
            if (v < int.MinValue || v > int.MaxValue || !t.NameByValue.TryGetValue((int)v, out var valueName))
                return 0;
            if (lua_type(L, 2) == TNumber)
                LuaString.Push(L, valueName);
            else
                lua_pushinteger(L, v);
            return 1;
        }
        if (!t.ValueByName.TryGetValue(key!, out int value))
            return 0;
        lua_pushinteger(L, value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L) => Guard(L, &DefaultsBody);

    /// <summary>
    /// pb.defaults(type) gives the type's defaults table; pb.defaults(type, table) makes the table the
    /// defaults and gives the one before; pb.defaults(type, nil) gives the table and forgets it, so the
    /// next call builds it anew.
    /// </summary>
    private static int DefaultsBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type not found", out int failure);
        if (t == null)
            return failure;
        bool replace = lua_gettop(L) >= 2;
        lua_settop(L, 2);
        PbStates.PushCurrent(L);
        int stateIdx = lua_gettop(L);
        PbDefaults.Push(L, s, stateIdx, t);
        if (replace)
            PbDefaults.Set(L, stateIdx, t, 2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(IntPtr L) => Guard(L, &HookBody);

    /// <summary>
    /// pb.hook handles decode hooks and pb.encode_hook handles encode hooks. Registering one does
    /// not switch hooks on; that is left to enable_hooks and enable_enchooks.
    /// </summary>
    private static int HookBody(IntPtr L, PbState s) => SwapHook(L, s, PbStates.DecodeHooksSlot);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeHook(IntPtr L) => Guard(L, &EncodeHookBody);

    private static int EncodeHookBody(IntPtr L, PbState s) => SwapHook(L, s, PbStates.EncodeHooksSlot);

    /// <summary>pb.hook(type) gives the type's hook; pb.hook(type, fn or nil) sets it and gives the previous one.</summary>
    private static int SwapHook(IntPtr L, PbState s, int slot)
    {
        var t = CheckType(L, s, 1, "type not found", out int failure);
        if (t == null)
            return failure;
        // Must be read before lua_settop, which turns a missing argument into nil. The two differ:
        // pb.hook("T") only reads the hook, while pb.hook("T", nil) removes it.
        int arg = lua_type(L, 2);
        if (arg is not (TNone or TNil or TFunction))
            return ModuleCall.TypeError(L, 2, "function");
        lua_settop(L, 2);
        PbStates.PushSlot(L, slot);
        LuaString.Push(L, t.FullName);
        // The hook table is at index 3, and the old hook is fetched to index 4 before it is
        // overwritten. The rawset below pops its own key and value, so the old hook ends on top as
        // the result.
        lua_rawget(L, 3);
        if (arg != TNone)
        {
            LuaString.Push(L, t.FullName);
            lua_pushvalue(L, 2);
            lua_rawset(L, 3);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L) => Guard(L, &OptionBody);

    private static int OptionBody(IntPtr L, PbState s)
    {
        // A plain string argument (numbers convert), as luaL_checkstring takes it.
        if (lua_type(L, 1) is not (TString or TNumber))
            return ModuleCall.TypeError(L, 1, "string");
        nuint nameLen;
        byte* namePtr = lua_tolstring(L, 1, &nameLen);
        string name = System.Text.Encoding.UTF8.GetString(namePtr, checked((int)nameLen));
        switch (name)
        {
            case "enum_as_name": s.EnumAsName = true; break;
            case "enum_as_value": s.EnumAsName = false; break;
            case "int64_as_number": s.Int64Mode = Int64Mode.Number; break;
            case "int64_as_string": s.Int64Mode = Int64Mode.String; break;
            case "int64_as_hexstring": s.Int64Mode = Int64Mode.HexString; break;
            case "auto_default_values": s.DefaultMode = DefaultMode.Auto; break;
            case "use_default_values": s.DefaultMode = DefaultMode.Copy; break;
            case "use_default_metatable": s.DefaultMode = DefaultMode.Metatable; break;
            case "no_default_values": s.DefaultMode = DefaultMode.None; break;
            case "enable_hooks": s.DecodeHooks = true; break;
            case "disable_hooks": s.DecodeHooks = false; break;
            case "enable_enchooks": s.EncodeHooks = true; break;
            case "disable_enchooks": s.EncodeHooks = false; break;
            case "encode_default_values": s.EncodeDefaultValues = true; break;
            case "no_encode_default_values": s.EncodeDefaultValues = false; break;
            case "decode_default_array": s.DecodeDefaultArray = true; break;
            case "no_decode_default_array": s.DecodeDefaultArray = false; break;
            case "decode_default_message": s.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": s.DecodeDefaultMessage = false; break;
            case "encode_order": s.EncodeOrder = true; break;
            case "no_encode_order": s.EncodeOrder = false; break;
            default: return ModuleCall.ArgError(L, 1, $"invalid option '{name}'");
        }
        // Defaults tables already built keep the form they were built in, as the reference module's do.
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StateFn(IntPtr L) => Guard(L, &StateBody);

    /// <summary>pb.state() gives the current state object; pb.state(st or nil) switches to st (nil: a fresh state on next use) and gives the previous one.</summary>
    private static int StateBody(IntPtr L, PbState s)
    {
        // The argument count tells pb.state() from pb.state(nil): the first only reads, while the
        // second detaches the current state.
        int top = lua_gettop(L);
        if (top == 0)
        {
            PbStates.PushCurrent(L);
            return 1;
        }
        int arg = lua_type(L, 1);
        if (arg != TNil && PbStates.Test(L, 1) == null)
            return ModuleCall.TypeError(L, 1, PbStates.MetatableKey);
        lua_settop(L, 1);
        // The previous state is pushed before entry 1 of the holder, which names the current one,
        // is replaced. The rawseti pops the copied argument, so the previous state is left on top
        // to return.
        PbStates.PushCurrent(L);
        lua_pushvalue(L, 1);
        lua_rawseti(L, UpvalueIndex(2), 1);
        return 1;
    }

    // pb.typefmt of one letter: the type's name and number; of a type name: its letter and the wire type
    // the module gives it (a group 6, an unknown name "!" and 11, as the reference module answers).
    private static readonly Dictionary<string, (string Name, int Number)> TypeOfLetter = new()
    {
        ["v"] = ("enum", 14), ["s"] = ("bytes", 12), ["b"] = ("bool", 8), ["f"] = ("float", 2), ["F"] = ("double", 1),
        ["i"] = ("int32", 5), ["j"] = ("sint32", 17), ["u"] = ("uint32", 13), ["x"] = ("fixed32", 7), ["y"] = ("sfixed32", 15),
        ["I"] = ("int64", 3), ["J"] = ("sint64", 18), ["U"] = ("uint64", 4), ["X"] = ("fixed64", 6), ["Y"] = ("sfixed64", 16),
        ["t"] = ("string", 9), ["g"] = ("group", 10),
    };

    private static readonly Dictionary<string, (string Letter, int Wire)> LetterOfType = new()
    {
        ["double"] = ("F", 1), ["float"] = ("f", 5), ["int64"] = ("I", 0), ["uint64"] = ("U", 0), ["int32"] = ("i", 0),
        ["fixed64"] = ("X", 1), ["fixed32"] = ("x", 5), ["bool"] = ("b", 0), ["string"] = ("t", 2), ["group"] = ("g", 6),
        ["bytes"] = ("s", 2), ["uint32"] = ("u", 0), ["enum"] = ("v", 0), ["sfixed32"] = ("y", 5), ["sfixed64"] = ("Y", 1),
        ["sint32"] = ("j", 0), ["sint64"] = ("J", 0),
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeFmt(IntPtr L) => Guard(L, &TypeFmtBody);

    /// <summary>pb.typefmt("i") gives "int32" and its type number; pb.typefmt("int32") gives "i" and its wire type.</summary>
    private static int TypeFmtBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        if (name.Length == 1)
        {
            var (type, number) = TypeOfLetter.GetValueOrDefault(name, ("!", -1));
            LuaString.Push(L, type);
            lua_pushinteger(L, number);
        }
        else
        {
            var (letter, wire) = LetterOfType.GetValueOrDefault(name, ("!", 11));
            LuaString.Push(L, letter);
            lua_pushinteger(L, wire);
        }
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L) => Guard(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbState s)
    {
        if (!PbBytes.Check(L, 1, out byte* p, out int len, out int failure))
            return failure;
        // Shares PushRange with pb.result. Both pass argument index 2 and differ only in the hex
        // flag, so a change to the range handling affects both.
        return PbBytes.PushRange(L, p, len, 2, hex: true);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromHex(IntPtr L) => Guard(L, &FromHexBody);

    private static int FromHexBody(IntPtr L, PbState s)
    {
        if (!PbBytes.Check(L, 1, out byte* p, out int len, out int failure))
            return failure;
        // The hex text goes through the same byte check as other data. p points at the argument's
        // bytes, so the argument must stay on the stack until this call is done.
        PbBytes.PushFromHex(L, p, len);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr L) => Guard(L, &ResultBody);

    private static int ResultBody(IntPtr L, PbState s)
    {
        if (!PbBytes.Check(L, 1, out byte* p, out int len, out int failure))
            return failure;
        // No state is used here; the parameter is there because Guard takes bodies of this one
        // signature.
        return PbBytes.PushRange(L, p, len, 2, hex: false);
    }
}
