using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules;

/// <summary>
/// Stack room for a walk over nested values inside one C function call. lua_checkstack may grow the stack
/// (so it keeps the full native transition); the room it grants lasts until the C function returns, so
/// Lua is only asked again when the top goes past what was already granted.
/// </summary>
internal struct StackRoom
{
    private int grantedTop;

    public bool Ensure(IntPtr L, int slots)
    {
        int needed = lua_gettop(L) + slots;
        if (needed <= grantedTop)
            return true;
        if (lua_checkstack(L, slots) == 0)
            return false;
        grantedTop = needed;
        return true;
    }
}
