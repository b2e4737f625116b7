using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The defaults table of each message type, built on first use and kept in the state object: what
/// pb.defaults returns (and may replace) and what "use_default_metatable" sets as the metatable. The
/// values "use_default_values" copies come from the schema, from a table of their own that a script
/// cannot replace, as in the reference module.
/// </summary>
internal static class PbDefaults
{
    /// <summary>Pushes the defaults table of <paramref name="t"/>; <paramref name="stateIdx"/> is the state object.</summary>
    public static void Push(IntPtr L, PbState s, int stateIdx, PbType t) => Push(L, s, stateIdx, t, PbStates.DefaultsSlot);

    private static void Push(IntPtr L, PbState s, int stateIdx, PbType t, int slot)
    {
        lua_getiuservalue(L, stateIdx, slot);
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

    /// <summary>Stores <paramref name="valueIdx"/> as the defaults table of <paramref name="t"/> (any value but a table forgets it).</summary>
    public static void Set(IntPtr L, int stateIdx, PbType t, int valueIdx)
    {
        valueIdx = lua_absindex(L, valueIdx);
        lua_getiuservalue(L, stateIdx, PbStates.DefaultsSlot);
        LuaString.Push(L, t.FullName);
        if (lua_type(L, valueIdx) == TTable)
            lua_pushvalue(L, valueIdx);
        else
            lua_pushnil(L);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>A new defaults table: the scalar defaults, and __index pointing at itself so that it serves as a metatable.</summary>
    private static void Build(IntPtr L, PbState s, PbType t)
    {
        lua_createtable(L, 0, t.Fields.Length + 1);
        LuaString.Push(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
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

    /// <summary>Pushes the metatable that "use_default_metatable" gives decoded tables of <paramref name="t"/>: its defaults table.</summary>
    public static void PushMetatable(IntPtr L, PbState s, int stateIdx, PbType t) => Push(L, s, stateIdx, t);

    /// <summary>Copies every entry of the defaults table of <paramref name="t"/> that the table at <paramref name="table"/> lacks (not the table's reference to itself).</summary>
    public static void CopyInto(IntPtr L, PbState s, int stateIdx, PbType t, int table)
    {
        Push(L, s, stateIdx, t, PbStates.SchemaDefaultsSlot);
        int defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            if (lua_rawequal(L, -1, defaults) != 0)
            {
                lua_pop(L, 1);
                continue;
            }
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
