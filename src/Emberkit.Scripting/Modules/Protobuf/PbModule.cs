/*
 * Implements the Lua-facing pb functions: loading schemas, encoding and decoding tables, looking
 * up types and fields, and managing defaults, hooks and options. Open pushes the state holder
 * before it builds the module tables, because their functions reach the current state through it.
 * The entry points here are thin unmanaged wrappers that pass a body to Guard, which finds the
 * PbState and converts exceptions. A body returns its number of Lua results, and the Check helpers
 * pass back a value of the same kind through failure. Code that changes the schema or the stored
 * form of defaults must also call ResetDefaults, since default tables are cached.
 */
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
    public const string ModuleName = "pb";

    public static void Open(Lua state)
    {
        IntPtr L = state.Handle;
        ModuleCall.EnsureRuntime(L);
        // The holder has to be below each module table while that table is built. Each table is
        // registered and then popped, which brings the holder back to the top for the next one.
        PbStates.PushHolder(L);
        Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName);
        lua_pop(L, 1);
        PbBufferModule.Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName + ".buffer");
        lua_pop(L, 1);
        PbSliceModule.Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName + ".slice");
        lua_pop(L, 1);
        PbConvModule.Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName + ".conv");
        lua_pop(L, 1);
        PbIoModule.Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName + ".io");
        // Removes the pb.io table and the holder together, so the stack ends as Open found it.
        lua_pop(L, 2);
    }

    /// <summary>Pushes the "pb" table; the holder table is on top of the stack and stays there.</summary>
    private static void Push(IntPtr L)
    {
        var table = PbModuleTable.Begin(L, 32);
        // Functions such as load, type and fields can return several values and keep many at its
        // default. Those that leave a single result, such as encode and hook, pass false.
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
        Add("pack", &PbBufferModule.Pack, many: false);
        Add("unpack", &PbSliceModule.Unpack);
        Add("tohex", &ToHex, many: false);
        Add("fromhex", &FromHex, many: false);
        Add("result", &Result, many: false);
    }

    private static PbState State(IntPtr L) => PbStates.Current(L);

    /// <summary>Drops the cached pb.defaults tables and their metatables (after loads, clears and option changes).</summary>
    private static void ResetDefaults(IntPtr L)
    {
        // Both slots are dropped together, while the hook slots are left alone. Registered hooks
        // therefore survive a load or an option change.
        PbStates.ResetSlot(L, PbStates.DefaultsSlot);
        PbStates.ResetSlot(L, PbStates.MetatablesSlot);
    }

    /// <summary>Runs a module function body, turning unexpected exceptions into Lua errors.</summary>
    private static int Guard(IntPtr L, delegate*<IntPtr, PbState, int> body)
    {
        // The callers are unmanaged entry points, and a managed exception that escaped one would
        // end the process. The state lookup is inside the try for the same reason. The body keeps
        // the PbState found here, even if a hook switches states while it runs.
        try
        {
            return body(L, State(L));
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, "pb: " + e.Message);
        }
    }

    /// <summary>
    /// Accepts strings and numbers, as Lua's own string functions do. On null the error is already
    /// prepared, and the caller must return failure at once.
    /// </summary>
    private static string? CheckName(IntPtr L, int arg, out int failure)
    {
        failure = 0;
        string? name = lua_type(L, arg) is TString or TNumber ? ToTextConverting(L, arg) : null;
        if (name == null)
            failure = ModuleCall.TypeError(L, arg, "string");
        return name;
    }

    private static string ToTextConverting(IntPtr L, int idx)
    {
        // For a number, lua_tolstring converts the stack slot itself to a string. The pointer
        // belongs to Lua, so the text is decoded at once. CheckName admits only strings and
        // numbers, for which the pointer is not null.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    private static PbType? CheckType(IntPtr L, PbState s, int arg, string missing, out int failure)
    {
        string? name = CheckName(L, arg, out failure);
        if (name == null)
            return null;
        var t = s.Schema.Find(name);
        // The {0} in missing is optional: "type '{0}' does not exists" gets the requested name,
        // while "type not found" is used unchanged. As with CheckName, a null result means failure
        // is set.
        if (t == null)
            failure = ModuleCall.ArgError(L, arg, missing.Replace("{0}", name));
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
        // Stays null when the caller wants a string back. The buffer argument is checked before
        // encoding starts, and it remains at index 3, which keeps its userdata alive while target
        // points into it.
        NativeBuffer* target = null;
        if (lua_type(L, 3) is not (TNone or TNil))
        {
            target = PbBytes.TestBuffer(L, 3);
            if (target == null)
                return ModuleCall.TypeError(L, 3, PbBytes.BufferKey);
        }
        // Pads a missing buffer with nil and drops extra arguments, so the table stays at 2, the
        // buffer at 3 and the hook table, if pushed, lands at 4. Zero in hooks means off, and
        // PbHooks.Call then returns at once.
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
            var encoder = new PbEncoder(L, s, &buf, hooks);
            // After a failed hook its error value is on top of the stack and is passed on as it
            // is. Other failures carry their text in encoder.Error. Either way nothing has been
            // appended to the target.
            if (!encoder.EncodeTop(t, 2))
                return encoder.HookFailed ? ModuleCall.Rethrow(L, -1) : ModuleCall.Fail(L, encoder.Error!);
            if (target != null)
            {
                target->Append(new ReadOnlySpan<byte>(buf.Data, buf.Length));
                // Drops what lies above the buffer, which makes argument 3 the top value and so
                // the result.
                lua_settop(L, 3);
                return 1;
            }
            PbBytes.Push(L, buf.Data, buf.Length);
            return 1;
        }
        finally
        {
            // Runs after success, failure or an exception, since the garbage collector does not
            // release what the buffer holds. By then the bytes have been passed to Append or
            // PbBytes.Push.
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
        // Without data the message is decoded from zero bytes, so the decoder and the type's hook
        // still run.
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
        // The type is read before lua_settop, and anything but a table or nothing is refused.
        // Index 3 must hold a table by the time decoding begins.
        int tt = lua_type(L, 3);
        if (tt is not (TNone or TNil or TTable))
            return ModuleCall.TypeError(L, 3, "table");
        lua_settop(L, 3);
        if (tt != TTable)
        {
            // The new table is created at index 4, copied down to 3 and popped, so the rest of the
            // method need not care who supplied it.
            lua_createtable(L, 0, 0);
            lua_copy(L, -1, 3);
            lua_pop(L, 1);
        }
        // The state object is pushed once, before any hook can run. If a hook calls pb.state to
        // switch, this decode goes on with the object at stateIdx.
        PbStates.PushCurrent(L);
        int stateIdx = lua_gettop(L);
        int hooks = 0;
        if (s.DecodeHooks)
        {
            lua_getiuservalue(L, stateIdx, PbStates.DecodeHooksSlot);
            hooks = lua_gettop(L);
        }
        // A null copy pins as a null pointer, and the decoder then reads the string in place
        // through p. That works because the string stays at index 2 and Lua strings do not change.
        fixed (byte* copied = copy)
        {
            var decoder = new PbDecoder(L, s, copy != null ? copied : p, stateIdx, hooks);
            if (!decoder.DecodeMessage(t, 0, len, 3, 0))
                return decoder.HookFailed ? ModuleCall.Rethrow(L, -1) : ModuleCall.Fail(L, decoder.Error!);
            // The top-level hook runs only after the table is filled. It works on a second
            // reference to the table, and whatever ApplyHook leaves on top is the result. If it
            // fails, the error value is there instead.
            lua_pushvalue(L, 3);
            if (!decoder.ApplyHook(t))
                return ModuleCall.Rethrow(L, -1);
        }
        return 1;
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
        // For a reference the resolved type's full name is preferred, then the name written in the
        // descriptor, then the plain kind name. A field whose type is not loaded can thus still be
        // described.
        if (type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum or FieldDescriptorProto.Types.Type.Group)
            LuaString.Push(L, f.RefType(s.Schema)?.FullName ?? f.TypeName ?? PbSchema.ScalarName(type));
        else
            LuaString.Push(L, PbSchema.ScalarName(type));
        if (f.DefaultText != null)
            LuaString.Push(L, f.DefaultText);
        else
            lua_pushnil(L);
        // Packed matters only for repeated fields; all others are reported as "optional". Five
        // results end here, and members of a oneof add its name and index to make seven.
        LuaString.Push(L, f.Repeated ? f.Packed ? "packed" : "repeated" : "optional");
        if (f.OneofName == null)
            return 5;
        LuaString.Push(L, f.OneofName);
        lua_pushinteger(L, OneofIndex(f));
        return 7;
    }

    private static int OneofIndex(PbField f)
    {
        // Numbers the oneofs from 0 by first appearance among the owner's fields. If a is in x, b
        // in y and c in x, then c gets 0 and b gets 1. The caller must have checked that f has a
        // oneof.
        var seen = new List<string>();
        foreach (var other in f.Owner.Fields)
        {
            if (other.OneofName != null && !seen.Contains(other.OneofName))
                seen.Add(other.OneofName);
        }
        return seen.IndexOf(f.OneofName!);
    }

    private static PbField? FindField(IntPtr L, PbType t, int arg)
    {
        if (lua_type(L, arg) == TNumber)
        {
            int isint;
            long n = lua_tointegerx(L, arg, &isint);
            // The range is checked before the cast so that a large number cannot wrap round to a
            // valid field number. 3.0 counts as 3, while 3.5 finds nothing. The string "3" is
            // looked up as a name.
            return isint != 0 && n is > 0 and <= int.MaxValue ? t.FieldByNumber.GetValueOrDefault((int)n) : null;
        }
        string? name = LuaString.GetIfString(L, arg);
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
        // An unknown type, an enum type and an unknown field all give no results rather than an
        // error.
        return t == null || t.Kind != PbKind.Message ? 0 : PushField(L, s, FindField(L, t, 2));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L) => Guard(L, &FieldsBody);

    private static int FieldsBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        // The holder becomes the iterator's upvalue, and the name is returned as the loop's fixed
        // state. The type is looked up again at each step, so an unknown name gives an empty loop,
        // not an error.
        lua_pushvalue(L, UpvalueIndex(2));
        ModuleCall.PushFunction(L, &NextField, 1, manyResults: true);
        LuaString.Push(L, name);
        return 2;
    }

    /// <summary>Iterator of pb.fields(type): state is the type name, control the previous field's name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextField(IntPtr L) => Guard(L, &NextFieldBody);

    private static int NextFieldBody(IntPtr L, PbState s)
    {
        string? typeName = LuaString.GetIfString(L, 1);
        var t = typeName == null ? null : s.Schema.Find(typeName);
        if (t == null || t.Kind != PbKind.Message)
            return 0;
        // Take fields x, y, x where the name x finds the last one. The first call skips index 0
        // and returns y; control "y" then gives next = 2, which returns the last x; after that
        // next is 3 and the loop ends.
        int next = 0;
        if (lua_type(L, 2) == TString && t.FieldByName.TryGetValue(LuaString.GetIfString(L, 2)!, out var prev))
            next = Array.IndexOf(t.Fields, prev) + 1;
        // Only the field a name finds is listed: in a schema that repeats a name, the iteration would
        // otherwise go from the later field of that name back to the first, round and round.
        for (; next < t.Fields.Length; next++)
            if (t.FieldByName[t.Fields[next].Name] == t.Fields[next])
                return PushField(L, s, t.Fields[next]);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(IntPtr L) => Guard(L, &EnumBody);

    private static int EnumBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        var t = s.Schema.Find(name);
        if (t == null || t.Kind != PbKind.Enum)
            return 0;
        // Lookup goes both ways: a number gives the value's name, and a string gives its number.
        if (lua_type(L, 2) == TNumber)
        {
            int isint;
            long v = lua_tointegerx(L, 2, &isint);
            // Numbers outside the int range are refused before the cast; otherwise 4294967296
            // would wrap to 0 and find the name of value 0.
            if (isint == 0 || v < int.MinValue || v > int.MaxValue || !t.NameByValue.TryGetValue((int)v, out var valueName))
                return 0;
            LuaString.Push(L, valueName);
            return 1;
        }
        string? key = LuaString.GetIfString(L, 2);
        if (key == null || !t.ValueByName.TryGetValue(key, out int value))
            return 0;
        lua_pushinteger(L, value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L) => Guard(L, &DefaultsBody);

    /// <summary>
    /// pb.defaults(type) gives the type's defaults table; pb.defaults(type, table) makes the table the
    /// defaults and returns it; any other true second argument returns the table and forgets it.
    /// </summary>
    private static int DefaultsBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type not found", out int failure);
        if (t == null)
            return failure;
        // Turns a missing second argument into nil, so it counts as false below and the table is
        // only read.
        lua_settop(L, 2);
        PbStates.PushCurrent(L);
        int stateIdx = lua_gettop(L);
        if (lua_type(L, 2) == TTable)
        {
            PbDefaults.Set(L, stateIdx, t, 2);
            lua_pushvalue(L, 2);
            return 1;
        }
        PbDefaults.Push(L, s, stateIdx, t);
        if (lua_toboolean(L, 2) != 0)
        {
            // The defaults table is already on the stack as the result. Setting nil over it makes
            // the state forget it, and popping that nil brings the table back to the top.
            lua_pushnil(L);
            PbDefaults.Set(L, stateIdx, t, -1);
            lua_pop(L, 1);
        }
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
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        // Starts true for the enum and 64-bit options, and the default branch clears it for the
        // rest. So "enum_as_value" drops the cached defaults, while "enable_hooks" only sets its
        // flag. An unknown name raises an error with no setting changed.
        bool changesDefaults = true;
        switch (name)
        {
            case "enum_as_name": s.EnumAsName = true; break;
            case "enum_as_value": s.EnumAsName = false; break;
            case "int64_as_number": s.Int64Mode = Int64Mode.Number; break;
            case "int64_as_string": s.Int64Mode = Int64Mode.String; break;
            case "int64_as_hexstring": s.Int64Mode = Int64Mode.HexString; break;
            default:
                changesDefaults = false;
                switch (name)
                {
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
                    // Fields are always written in field-number order, which is also a valid table order.
                    case "encode_order":
                    case "no_encode_order": break;
                    default: return ModuleCall.ArgError(L, 1, $"invalid option '{name}'");
                }
                break;
        }
        // Enum and 64-bit defaults are stored in the form these options choose.
        if (changesDefaults)
            ResetDefaults(L);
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

    /// <summary>
    /// The index is the protobuf type number, so the order must match FieldDescriptorProto's Type:
    /// "int32" is at 5 and "sint64" at 18. Index 0 stands for no type.
    /// </summary>
    private static readonly string[] TypeNames =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
        "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeFmt(IntPtr L) => Guard(L, &TypeFmtBody);

    /// <summary>pb.typefmt("i") gives "int32" and its type number; pb.typefmt("int32") gives "i" and the number. Unknown ones give "!" and -1.</summary>
    private static int TypeFmtBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        FieldType type;
        // A single character is taken as a format letter. This cannot hide a type name, since the
        // names in the table are longer.
        if (name.Length == 1)
        {
            type = PbPack.TypeOf((byte)name[0]);
            LuaString.Push(L, type == 0 ? "!" : TypeNames[(int)type]);
        }
        else
        {
            int n = Array.IndexOf(TypeNames, name);
            // IndexOf gives -1 for an unknown name, and 0 is no type, so both become 0 and lead to
            // "!" and -1. "sint32" is found at 17.
            type = n > 0 ? (FieldType)n : 0;
            char c = type == 0 ? '!' : PbPack.FormatOf(type);
            LuaString.Push(L, c.ToString());
        }
        lua_pushinteger(L, type == 0 ? -1 : (int)type);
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
