using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>Recognising the module's own userdata by the metatable stored in the registry.</summary>
internal static unsafe class PbUserdata
{
    /// <summary>The block of the userdata at <paramref name="idx"/> when its metatable is registry[metatableKey], else null.</summary>
    public static void* Test(IntPtr L, int idx, string metatableKey)
    {
        if (lua_type(L, idx) != TUserdata)
            return null;
        idx = lua_absindex(L, idx);
        if (lua_getmetatable(L, idx) == 0)
            return null;
        GetField(L, RegistryIndex, metatableKey);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same ? (void*)lua_touserdata(L, idx) : null;
    }

    /// <summary>Whether the value at <paramref name="idx"/> is the module table registry[metatableKey] itself (a call like buffer:new() or buffer(...)).</summary>
    public static bool IsMethodTable(IntPtr L, int idx, string metatableKey)
    {
        if (lua_type(L, idx) != TTable)
            return false;
        idx = lua_absindex(L, idx);
        GetField(L, RegistryIndex, metatableKey);
        bool same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return same;
    }

    /// <summary>Creates registry[key] as a metatable named <paramref name="key"/> unless it exists; leaves it on the stack.</summary>
    public static bool PushMetatable(IntPtr L, string key)
    {
        if (GetField(L, RegistryIndex, key) == TTable)
            return false;
        lua_pop(L, 1);
        lua_createtable(L, 0, 4);
        Native.LuaString.Push(L, key);
        SetField(L, -2, "__name");
        lua_pushvalue(L, -1);
        SetField(L, RegistryIndex, key);
        return true;
    }
}
