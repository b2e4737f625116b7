using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf.Reflection;
using KeraLua;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The "pb" module: load descriptor sets (protoc -o output) and encode/decode Lua tables as
/// messages of the loaded types, with the usual introspection functions. Each Lua state has its
/// own types and options. Function upvalue 2 is the state's userdata, which holds a handle to
/// its <see cref="PbState"/> and, as user value 1, the cache of pb.defaults tables.
/// </summary>
public static unsafe class PbModule
{
    public const string ModuleName = "pb";
    private const string StateMetatableKey = "emberkit.pb.state";

    public static void Open(Lua state)
    {
        IntPtr L = state.Handle;
        ModuleCall.EnsureRuntime(L);
        Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName);
        lua_pop(L, 1);
    }

    internal static void Push(IntPtr L)
    {
        lua_createtable(L, 0, 14);
        int module = lua_gettop(L);
        PushState(L);
        int st = lua_gettop(L);

        void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool many = true)
        {
            lua_pushvalue(L, st);
            ModuleCall.SetFunction(L, module, name, fn, upvalues: 1, manyResults: many);
        }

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
        Add("option", &Option);
        lua_pop(L, 1);
    }

    private static void PushState(IntPtr L)
    {
        var slot = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 1);
        *slot = IntPtr.Zero;
        if (GetField(L, RegistryIndex, StateMetatableKey) != TTable)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 2);
            lua_pushcclosure(L, &CollectState, 0);
            SetField(L, -2, "__gc");
            LuaString.Push(L, "pb.state");
            SetField(L, -2, "__name");
            lua_pushvalue(L, -1);
            SetField(L, RegistryIndex, StateMetatableKey);
        }
        lua_setmetatable(L, -2);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(new PbState()));
        lua_createtable(L, 0, 0);
        lua_setiuservalue(L, -2, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectState(IntPtr L)
    {
        var slot = (IntPtr*)lua_touserdata(L, 1);
        if (slot != null && *slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    private static PbState State(IntPtr L) => (PbState)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, UpvalueIndex(2))).Target!;

    /// <summary>Drops the cached pb.defaults tables (after loads, clears and option changes).</summary>
    private static void ResetDefaults(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_setiuservalue(L, UpvalueIndex(2), 1);
    }

    /// <summary>Runs a module function body, turning unexpected exceptions into Lua errors.</summary>
    private static int Guard(IntPtr L, delegate*<IntPtr, PbState, int> body)
    {
        try
        {
            return body(L, State(L));
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, "pb: " + e.Message);
        }
    }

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
        if (t == null)
            failure = ModuleCall.ArgError(L, arg, missing.Replace("{0}", name));
        return t;
    }

    // --- loading ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L) => Guard(L, &LoadBody);

    private static int LoadBody(IntPtr L, PbState s)
    {
        var bytes = LuaString.Span(L, 1, out bool ok);
        if (!ok)
            return ModuleCall.TypeError(L, 1, "string");
        return LoadBytes(L, s, bytes.ToArray());
    }

    private static int LoadBytes(IntPtr L, PbState s, byte[] bytes)
    {
        var set = PbSchema.ParseSet(bytes, out int errorOffset);
        if (set == null)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, errorOffset + 1);
            return 2;
        }
        s.Schema.Load(set);
        ResetDefaults(L);
        lua_pushboolean(L, 1);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string reason = e is FileNotFoundException or DirectoryNotFoundException ? "No such file or directory" : e.Message;
            lua_settop(L, 0);
            lua_pushnil(L);
            LuaString.Push(L, path + ": " + reason);
            return 2;
        }
        return LoadBytes(L, s, bytes);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L) => Guard(L, &ClearBody);

    private static int ClearBody(IntPtr L, PbState s)
    {
        if (lua_type(L, 1) is TNone or TNil)
        {
            s.Schema.Clear();
        }
        else
        {
            string? name = CheckName(L, 1, out int failure);
            if (name == null)
                return failure;
            s.Schema.Remove(name);
        }
        ResetDefaults(L);
        return 0;
    }

    // --- encode / decode ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L) => Guard(L, &EncodeBody);

    private static int EncodeBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type '{0}' does not exists", out int failure);
        if (t == null)
            return failure;
        if (lua_type(L, 2) != TTable)
            return ModuleCall.TypeError(L, 2, "table");
        NativeBuffer buf = default;
        try
        {
            var encoder = new PbEncoder(L, s, &buf);
            if (!encoder.EncodeMessage(t, 2, 0))
                return ModuleCall.Fail(L, encoder.Error!);
            lua_pushlstring(L, buf.Data, (nuint)buf.Length);
            return 1;
        }
        finally
        {
            buf.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => Guard(L, &DecodeBody);

    private static int DecodeBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type '{0}' does not exists", out int failure);
        if (t == null)
            return failure;
        int dataType = lua_type(L, 2);
        if (dataType is not (TNone or TNil or TString))
            return ModuleCall.TypeError(L, 2, "string");
        int tt = lua_type(L, 3);
        if (tt is not (TNone or TNil or TTable))
            return ModuleCall.TypeError(L, 3, "table");
        lua_settop(L, 3);
        if (tt != TTable)
        {
            lua_createtable(L, 0, 0);
            lua_copy(L, -1, 3);
            lua_pop(L, 1);
        }
        nuint len = 0;
        byte* p = dataType == TString ? lua_tostringraw(L, 2, &len) : null;
        if (len > int.MaxValue)
            return ModuleCall.Fail(L, "pb.decode: data too large");
        var decoder = new PbDecoder(L, s, p);
        if (!decoder.DecodeMessage(t, 0, (int)len, 3, 0))
            return ModuleCall.Fail(L, decoder.Error!);
        lua_settop(L, 3);
        return 1;
    }

    // --- introspection ---

    private static int PushType(IntPtr L, PbType? t)
    {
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
        lua_pushvalue(L, UpvalueIndex(2));
        ModuleCall.PushFunction(L, &NextType, 1, manyResults: true);
        return 1;
    }

    /// <summary>Iterator of pb.types(): the control value is the previous type's name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextType(IntPtr L) => Guard(L, &NextTypeBody);

    private static int NextTypeBody(IntPtr L, PbState s)
    {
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
        if (type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum or FieldDescriptorProto.Types.Type.Group)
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
        lua_pushinteger(L, OneofIndex(f));
        return 7;
    }

    private static int OneofIndex(PbField f)
    {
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
        return t == null || t.Kind != PbKind.Message ? 0 : PushField(L, s, FindField(L, t, 2));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L) => Guard(L, &FieldsBody);

    private static int FieldsBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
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
        int next = 0;
        if (lua_type(L, 2) == TString && t.FieldByName.TryGetValue(LuaString.GetIfString(L, 2)!, out var prev))
            next = Array.IndexOf(t.Fields, prev) + 1;
        return next < t.Fields.Length ? PushField(L, s, t.Fields[next]) : 0;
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
        if (lua_type(L, 2) == TNumber)
        {
            int isint;
            long v = lua_tointegerx(L, 2, &isint);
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

    private static int DefaultsBody(IntPtr L, PbState s)
    {
        var t = CheckType(L, s, 1, "type not found", out int failure);
        if (t == null)
            return failure;
        bool clear = lua_toboolean(L, 2) != 0;
        lua_settop(L, 1);
        lua_getiuservalue(L, UpvalueIndex(2), 1);
        int cache = lua_gettop(L);
        LuaString.Push(L, t.FullName);
        if (lua_rawget(L, cache) != TTable)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, t.Fields.Length);
            if (t.Kind == PbKind.Message)
            {
                foreach (var f in t.Fields)
                {
                    if (!PbState.HasDefault(f, s.Schema))
                        continue;
                    LuaString.Push(L, f.NameUtf8);
                    s.PushDefault(L, f);
                    lua_rawset(L, -3);
                }
            }
            LuaString.Push(L, t.FullName);
            lua_pushvalue(L, -2);
            lua_rawset(L, cache);
        }
        if (clear)
        {
            LuaString.Push(L, t.FullName);
            lua_pushnil(L);
            lua_rawset(L, cache);
        }
        return 1;
    }

    private static readonly string[] OptionNames =
    [
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring",
        "use_default_values", "no_default_values",
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L) => Guard(L, &OptionBody);

    private static int OptionBody(IntPtr L, PbState s)
    {
        string? name = CheckName(L, 1, out int failure);
        if (name == null)
            return failure;
        switch (Array.IndexOf(OptionNames, name))
        {
            case 0: s.EnumAsName = true; break;
            case 1: s.EnumAsName = false; break;
            case 2: s.Int64Mode = Int64Mode.Number; break;
            case 3: s.Int64Mode = Int64Mode.String; break;
            case 4: s.Int64Mode = Int64Mode.HexString; break;
            case 5: s.UseDefaultValues = true; break;
            case 6: s.UseDefaultValues = false; break;
            default: return ModuleCall.ArgError(L, 1, $"invalid option '{name}'");
        }
        ResetDefaults(L);
        return 0;
    }
}
