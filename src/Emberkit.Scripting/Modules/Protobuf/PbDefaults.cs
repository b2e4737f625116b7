using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The defaults table of each message type (what pb.defaults returns and the decoder copies or
/// uses as a metatable's __index), built on first use and kept in the state object.
/// </summary>
internal static class PbDefaults
{
    /// <summary>Pushes the defaults table of <paramref name="t"/>; <paramref name="stateIdx"/> is the state object.</summary>
    public static void Push(IntPtr L, PbState s, int stateIdx, PbType t)
    {
        lua_getiuservalue(L, stateIdx, PbStates.DefaultsSlot);
        int cache = lua_gettop(L);
        LuaString.Push(L, t.FullName);
        if (lua_rawget(L, cache) != TTable)
        {
            lua_pop(L, 1);
            Build(L, s, t);
            LuaString.Push(L, t.FullName);
            lua_pushvalue(L, -2);
            lua_rawset(L, cache);
        }
        lua_remove(L, cache);
    }

    /// <summary>Stores <paramref name="valueIdx"/> (a table, or nil to forget it) as the defaults table of <paramref name="t"/>.</summary>
    public static void Set(IntPtr L, int stateIdx, PbType t, int valueIdx)
    {
        valueIdx = lua_absindex(L, valueIdx);
        lua_getiuservalue(L, stateIdx, PbStates.DefaultsSlot);
        LuaString.Push(L, t.FullName);
        lua_pushvalue(L, valueIdx);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        // The metatable reads the old table; make a new one next time.
        lua_getiuservalue(L, stateIdx, PbStates.MetatablesSlot);
        LuaString.Push(L, t.FullName);
        lua_pushnil(L);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private static void Build(IntPtr L, PbState s, PbType t)
    {
        lua_createtable(L, 0, t.Fields.Length);
        if (t.Kind != PbKind.Message)
            return;
        foreach (var f in t.Fields)
        {
            LuaString.Push(L, f.NameUtf8);
            if (s.TryPushDefault(L, f))
                lua_rawset(L, -3);
            else
                lua_pop(L, 1);
        }
    }

    /// <summary>Pushes the metatable that "use_default_metatable" gives decoded tables of <paramref name="t"/>: { __index = defaults }.</summary>
    public static void PushMetatable(IntPtr L, PbState s, int stateIdx, PbType t)
    {
        lua_getiuservalue(L, stateIdx, PbStates.MetatablesSlot);
        int cache = lua_gettop(L);
        LuaString.Push(L, t.FullName);
        if (lua_rawget(L, cache) != TTable)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 1);
            LuaString.Push(L, "__index");
            Push(L, s, stateIdx, t);
            lua_rawset(L, -3);
            LuaString.Push(L, t.FullName);
            lua_pushvalue(L, -2);
            lua_rawset(L, cache);
        }
        lua_remove(L, cache);
    }

    /// <summary>Copies every entry of the defaults table of <paramref name="t"/> that the table at <paramref name="table"/> lacks.</summary>
    public static void CopyInto(IntPtr L, PbState s, int stateIdx, PbType t, int table)
    {
        Push(L, s, stateIdx, t);
        int defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            lua_pushvalue(L, -2);
            if (lua_rawget(L, table) == TNil)
            {
                lua_pop(L, 1);
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, table);
            }
            else
            {
                lua_pop(L, 2);
            }
        }
        lua_pop(L, 1);
    }
}
