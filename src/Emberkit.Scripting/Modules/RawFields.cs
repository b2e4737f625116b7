using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules;

/// <summary>
/// Named fields of tables the modules own (no metatables), read and written with raw access so no
/// metamethod can run and no Lua error can be raised from a managed frame.
/// </summary>
internal static class RawFields
{
    /// <summary>t[key] = the value on top of the stack, which is popped.</summary>
    public static void SetField(IntPtr L, int tableIdx, string key)
    {
        tableIdx = lua_absindex(L, tableIdx);
        LuaString.Push(L, key);
        lua_insert(L, -2);
        lua_rawset(L, tableIdx);
    }

    /// <summary>Pushes t[key] and returns its type.</summary>
    public static int GetField(IntPtr L, int tableIdx, string key)
    {
        tableIdx = lua_absindex(L, tableIdx);
        LuaString.Push(L, key);
        return lua_rawget(L, tableIdx);
    }
}
