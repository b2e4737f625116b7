using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules;

/// <summary>Access to the state's table of loaded modules (what <c>require</c> consults first).</summary>
internal static class ModuleRegistry
{
    private const string LoadedKey = "_LOADED";

    /// <summary>Pushes registry._LOADED, creating it when the package library is not open.</summary>
    public static void PushLoaded(IntPtr L)
    {
        if (GetField(L, RegistryIndex, LoadedKey) == TTable)
            return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 8);
        lua_pushvalue(L, -1);
        SetField(L, RegistryIndex, LoadedKey);
    }

    /// <summary>package.loaded[name] = the value on top of the stack (which stays there).</summary>
    public static void SetLoaded(IntPtr L, string name)
    {
        PushLoaded(L);
        lua_pushvalue(L, -2);
        SetField(L, -2, name);
        lua_pop(L, 1);
    }
}
