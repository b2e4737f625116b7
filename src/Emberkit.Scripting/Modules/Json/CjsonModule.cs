/*
 * Builds Lua tables of JSON functions, in a raising flavour and one that returns nil plus a
 * message, and keeps each table's settings in a Lua userdata. Open creates one of each; scripts
 * get more through "new", and settings stay independent because Push makes a fresh userdata and
 * binds it to that table's functions. The exported callbacks are thin: encode and decode pass a
 * safe flag to a shared core, which runs JsonEncoder or JsonDecoder, while the settings functions
 * go through Setting and its option helpers. Encodes may reuse the userdata's buffer, guarded by
 * its BufferBusy flag.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Json;

/// <summary>
/// The "cjson" and "cjson.safe" modules: the lua-cjson 2.1 interface and output. The one
/// intended difference: Lua integers are written exactly and JSON integers that fit 64 bits are
/// read as Lua integers, so ids survive a round trip and print without ".0".
/// Every function's upvalue 2 is its instance's <see cref="JsonConfig"/> userdata.
/// </summary>
public static unsafe class CjsonModule
{
    /// <summary>The name scripts require; its functions raise an error for input they cannot handle.</summary>
    public const string ModuleName = "cjson";
    /// <summary>The name of the module whose functions return nil and a message instead of raising an error.</summary>
    public const string SafeModuleName = "cjson.safe";
    private const string Version = "2.1.0";
    /// <summary>
    /// Registry key of the metatable that config userdata share within one Lua state; PushConfig
    /// creates it on first use.
    /// </summary>
    private const string ConfigMetatableKey = "emberkit.cjson.config";

    /// <summary>Stores fresh "cjson" and "cjson.safe" instances in package.loaded.</summary>
    public static void Open(Lua state)
    {
        IntPtr L = state.Handle;
        ModuleCall.EnsureRuntime(L);
        // Push leaves its table on top and SetLoaded does not remove it, so the pop that follows
        // restores the stack height.
        Push(L, safe: false);
        ModuleRegistry.SetLoaded(L, ModuleName);
        lua_pop(L, 1);
        Push(L, safe: true);
        ModuleRegistry.SetLoaded(L, SafeModuleName);
        lua_pop(L, 1);
    }

    /// <summary>Pushes a new module table with its own settings.</summary>
    internal static void Push(IntPtr L, bool safe)
    {
        // The 13 is a size hint matching what is stored below: ten functions and three plain
        // values.
        lua_createtable(L, 0, 13);
        // Absolute indexes are kept because the pushes below would shift relative ones.
        int module = lua_gettop(L);
        PushConfig(L);
        int config = lua_gettop(L);

        void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool many = false)
        {
            // Pushes another reference to the config for SetFunction to consume as an upvalue,
            // which leaves the config itself on top for the next call.
            lua_pushvalue(L, config);
            ModuleCall.SetFunction(L, module, name, fn, upvalues: 1, manyResults: many);
        }

        if (safe)
        {
            // The many flag goes to functions that can return several values: nil plus a message
            // here, three settings for encode_sparse_array.
            Add("encode", &SafeEncode, many: true);
            Add("decode", &SafeDecode, many: true);
            Add("new", &SafeNew);
        }
        else
        {
            Add("encode", &Encode);
            Add("decode", &Decode);
            Add("new", &New);
        }
        Add("encode_sparse_array", &EncodeSparseArray, many: true);
        Add("encode_max_depth", &EncodeMaxDepth);
        Add("decode_max_depth", &DecodeMaxDepth);
        Add("encode_number_precision", &EncodeNumberPrecision);
        Add("encode_keep_buffer", &EncodeKeepBuffer);
        Add("encode_invalid_numbers", &EncodeInvalidNumbers);
        Add("decode_invalid_numbers", &DecodeInvalidNumbers);
        // Drops only the stack's reference; the closures keep the config alive while any function
        // of this table is reachable.
        lua_pop(L, 1);

        // Light userdata compare by address, so the null of one instance equals the null of
        // another.
        lua_pushlightuserdata(L, IntPtr.Zero);
        SetField(L, module, "null");
        LuaString.Push(L, ModuleName);
        SetField(L, module, "_NAME");
        LuaString.Push(L, Version);
        SetField(L, module, "_VERSION");
    }

    private static void PushConfig(IntPtr L)
    {
        var cfg = (JsonConfig*)lua_newuserdatauv(L, (nuint)sizeof(JsonConfig), 0);
        // Lua does not clear new userdata memory, so the defaults go in before the metatable
        // attaches a finalizer that reads BufferBusy and Buffer.
        cfg->SetDefaults();
        // Both outcomes leave the metatable on top: either it was found, or the non-table value is
        // popped and a new table is built and also stored in the registry.
        if (GetField(L, RegistryIndex, ConfigMetatableKey) != TTable)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 2);
            lua_pushcclosure(L, &CollectConfig, 0);
            SetField(L, -2, "__gc");
            LuaString.Push(L, "cjson.config");
            SetField(L, -2, "__name");
            lua_pushvalue(L, -1);
            SetField(L, RegistryIndex, ConfigMetatableKey);
        }
        // Lua registers an object for finalization only if __gc is already present at this call,
        // so the field has to be set first.
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Finalizer for a config: Lua reclaims the userdata block, but the memory its Buffer holds
    /// must be released here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectConfig(IntPtr L)
    {
        var cfg = (JsonConfig*)lua_touserdata(L, 1);
        if (cfg != null && cfg->BufferBusy == 0)
            cfg->Buffer.Free();
        return 0;
    }

    /// <summary>
    /// Valid only while one of this module's closures is running; that closure keeps the userdata
    /// alive, and Lua does not move it.
    /// </summary>
    private static JsonConfig* Config(IntPtr L) => (JsonConfig*)lua_touserdata(L, UpvalueIndex(2));

    // --- encode / decode ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L) => EncodeCore(L, safe: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SafeEncode(IntPtr L) => EncodeCore(L, safe: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => DecodeCore(L, safe: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SafeDecode(IntPtr L) => DecodeCore(L, safe: true);

    /// <summary>
    /// Reports a failure in the style of the calling module. The safe form clears the stack first,
    /// dropping any partial results, and returns 2 for nil and the message.
    /// </summary>
    private static int Failed(IntPtr L, string message, bool safe)
    {
        if (!safe)
            return ModuleCall.Fail(L, message);
        lua_settop(L, 0);
        lua_pushnil(L);
        LuaString.Push(L, message);
        return 2;
    }

    private static int EncodeCore(IntPtr L, bool safe)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            // A wrong argument count goes to ArgError in both flavours; the safe flag affects only
            // the failures after it.
            if (lua_gettop(L) != 1)
                return ModuleCall.ArgError(L, 1, "expected 1 argument");
            JsonConfig* cfg = Config(L);
            // Decided once per call. If another encode starts on the same config while the flag is
            // set, it gets a local buffer instead of overwriting the outer one's text.
            bool shared = cfg->EncodeKeepBuffer != 0 && cfg->BufferBusy == 0;
            NativeBuffer local = default;
            NativeBuffer* buf = shared ? &cfg->Buffer : &local;
            if (shared)
                cfg->BufferBusy = 1;
            try
            {
                // A kept buffer still holds the previous text, so writing restarts at zero.
                buf->Length = 0;
                var encoder = new JsonEncoder(L, cfg, buf);
                if (!encoder.Encode())
                    return Failed(L, encoder.Error!, safe);
                // Lua copies the bytes into its own string, so the buffer can be reused or freed
                // right afterwards.
                lua_pushlstring(L, buf->Data, (nuint)buf->Length);
                return 1;
            }
            finally
            {
                // Uses the choice made at the start, not the current setting, so the flag is
                // cleared exactly by the call that set it.
                if (shared)
                    cfg->BufferBusy = 0;
                else
                    local.Free();
            }
        }
        catch (Exception e)
        {
            // A managed exception must not leave an unmanaged callback, as that would end the
            // process, so it becomes a Lua-side failure.
            return Failed(L, "cjson.encode: " + e.Message, safe);
        }
    }

    private static int DecodeCore(IntPtr L, bool safe)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            if (lua_gettop(L) != 1)
                return ModuleCall.ArgError(L, 1, "expected 1 argument");
            JsonConfig* cfg = Config(L);
            int type = lua_type(L, 1);
            if (type != TString && type != TNumber)
            {
                string msg = "string expected, got " + ModuleCall.TypeNameOf(L, 1);
                // The reference library raises this inside its protected call, where the function has no name.
                return safe ? Failed(L, $"bad argument #1 to '?' ({msg})", true) : ModuleCall.ArgError(L, 1, msg);
            }
            nuint len;
            // A number argument is converted to a string in its stack slot; the pointer stays
            // valid while that slot holds the string.
            byte* text = lua_tolstring(L, 1, &len);
            // JSON text starts with ASCII characters, so a zero in the first two bytes reveals a
            // wide encoding: "{}" in little-endian UTF-16 is 7B 00 7D 00. Shorter input is left to
            // the decoder.
            if (len >= 2 && (text[0] == 0 || text[1] == 0))
                return Failed(L, "JSON parser does not support UTF-16 or UTF-32", safe);
            if (len > int.MaxValue)
                return Failed(L, "JSON text too large", safe);
            var decoder = new JsonDecoder(L, cfg, text, (int)len);
            if (!decoder.Decode())
                return Failed(L, decoder.Error!, safe);
            return 1;
        }
        catch (Exception e)
        {
            return Failed(L, "cjson.decode: " + e.Message, safe);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L) => NewCore(L, safe: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SafeNew(IntPtr L) => NewCore(L, safe: true);

    /// <summary>
    /// The safe flag carries over, so "new" on a safe module yields another safe one, with default
    /// settings rather than the caller's.
    /// </summary>
    private static int NewCore(IntPtr L, bool safe)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            if (lua_checkstack(L, 12) == 0)
                return ModuleCall.Fail(L, "stack overflow");
            Push(L, safe);
            return 1;
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, "cjson.new: " + e.Message);
        }
    }

    // --- settings ---

    private static readonly string[] OffOn = ["off", "on"];
    /// <summary>
    /// The position of a name is the stored setting value, so "null" is 2; reordering would change
    /// what the settings mean.
    /// </summary>
    private static readonly string[] OffOnNull = ["off", "on", "null"];

    /// <summary>Checks the argument count and pads missing arguments with nil; null on success.</summary>
    private static string? ArgInit(IntPtr L, int args)
    {
        if (lua_gettop(L) > args)
            return "found too many arguments";
        // Padding gives each option a real slot to read, and nil there means "leave unchanged", so
        // a call without arguments just reads the settings.
        while (lua_gettop(L) < args)
            lua_pushnil(L);
        return null;
    }

    /// <summary>Reads an integer setting (when given) and pushes its value; returns an error or null.</summary>
    private static bool IntegerOption(IntPtr L, int idx, ref int setting, int min, int max, out int failure)
    {
        failure = 0;
        if (lua_type(L, idx) != TNil)
        {
            // Integral floats and numeric strings are accepted too. Of the rest, 2.5 gets the "no
            // integer representation" message and "abc" the type error.
            int isnum;
            long value = lua_tointegerx(L, idx, &isnum);
            if (isnum == 0)
            {
                int dummy;
                lua_tonumberx(L, idx, &dummy);
                failure = dummy != 0
                    ? ModuleCall.ArgError(L, idx, "number has no integer representation")
                    : ModuleCall.TypeError(L, idx, "number");
                return false;
            }
            // The reference library reports a range error against argument 1, whatever the position.
            if (value < min || value > max)
            {
                failure = ModuleCall.ArgError(L, 1, $"expected integer between {min} and {max}");
                return false;
            }
            // The cast is exact because the range was checked on the 64-bit value; casting first
            // would turn 4294967297 into 1.
            setting = (int)value;
        }
        lua_pushinteger(L, setting);
        return true;
    }

    /// <summary>
    /// Accepts a boolean or an option name, matched case-sensitively, and pushes the resulting
    /// value. On failure nothing is pushed and failure holds what the callback must return.
    /// </summary>
    private static bool EnumOption(IntPtr L, int idx, ref int setting, string[] options, out int failure)
    {
        failure = 0;
        int type = lua_type(L, idx);
        if (type != TNil)
        {
            if (type == TBoolean)
            {
                setting = lua_toboolean(L, idx);
            }
            else
            {
                if (type != TString && type != TNumber)
                {
                    failure = ModuleCall.TypeError(L, idx, "string");
                    return false;
                }
                nuint len;
                byte* s = lua_tolstring(L, idx, &len);
                string text = System.Text.Encoding.UTF8.GetString(s, (int)len);
                int found = Array.IndexOf(options, text);
                if (found < 0)
                {
                    failure = ModuleCall.ArgError(L, idx, $"invalid option '{text}'");
                    return false;
                }
                setting = found;
            }
        }
        // 0 and 1 are reported as booleans even when set by name: "on" comes back as true, while
        // "null" comes back as the string.
        if (setting == 0 || setting == 1)
            lua_pushboolean(L, setting);
        else
            LuaString.Push(L, options[setting]);
        return true;
    }

    /// <summary>
    /// A custom delegate is needed because Func cannot take a pointer type argument or an out
    /// parameter.
    /// </summary>
    private delegate bool Setter(IntPtr L, JsonConfig* cfg, out int failure);

    private static int Setting(IntPtr L, int args, Setter set)
    {
        using var memory = LuaMemory.EnterHost(L);
        try
        {
            string? err = ArgInit(L, args);
            if (err != null)
                return ModuleCall.ArgError(L, args + 1, err);
            if (!set(L, Config(L), out int failure))
                return failure;
            // Each option pushes one value, so the result count equals the number of settings.
            return args;
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, e.Message);
        }
    }

    /// <summary>
    /// The &amp;&amp; chain stops at the first bad argument, which keeps f intact, since each
    /// helper resets it to 0; settings already stored before that point stay changed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSparseArray(IntPtr L) => Setting(L, 3, static (IntPtr L, JsonConfig* c, out int f) =>
        EnumOption(L, 1, ref c->EncodeSparseConvert, OffOn, out f)
        && IntegerOption(L, 2, ref c->EncodeSparseRatio, 0, int.MaxValue, out f)
        && IntegerOption(L, 3, ref c->EncodeSparseSafe, 0, int.MaxValue, out f));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeMaxDepth(IntPtr L) => Setting(L, 1, static (IntPtr L, JsonConfig* c, out int f) =>
        IntegerOption(L, 1, ref c->EncodeMaxDepth, 1, int.MaxValue, out f));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeMaxDepth(IntPtr L) => Setting(L, 1, static (IntPtr L, JsonConfig* c, out int f) =>
        IntegerOption(L, 1, ref c->DecodeMaxDepth, 1, int.MaxValue, out f));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeNumberPrecision(IntPtr L) => Setting(L, 1, static (IntPtr L, JsonConfig* c, out int f) =>
        IntegerOption(L, 1, ref c->EncodeNumberPrecision, 1, 14, out f));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInvalidNumbers(IntPtr L) => Setting(L, 1, static (IntPtr L, JsonConfig* c, out int f) =>
        EnumOption(L, 1, ref c->EncodeInvalidNumbers, OffOnNull, out f));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInvalidNumbers(IntPtr L) => Setting(L, 1, static (IntPtr L, JsonConfig* c, out int f) =>
        EnumOption(L, 1, ref c->DecodeInvalidNumbers, OffOn, out f));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeKeepBuffer(IntPtr L) => Setting(L, 1, static (IntPtr L, JsonConfig* c, out int f) =>
    {
        if (!EnumOption(L, 1, ref c->EncodeKeepBuffer, OffOn, out f))
            return false;
        // Turning the option off releases the kept memory at once, unless an encode is still
        // writing to it.
        if (c->EncodeKeepBuffer == 0 && c->BufferBusy == 0)
            c->Buffer.Free();
        return true;
    });
}
