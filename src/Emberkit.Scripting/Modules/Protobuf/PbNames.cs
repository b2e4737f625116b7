using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// The field names of each message type as Lua strings, made once per state and type: encode and decode
/// fetch a field's name by its position (an array read) instead of building the string for every field of
/// every message, which costs a hash and a call that may allocate.
/// </summary>
internal static class PbNames
{
    /// <summary>
    /// Pushes the array of <paramref name="t"/>'s field names (in <see cref="PbType.FieldsByNumber"/> order)
    /// kept in the table at <paramref name="namesTable"/>; returns its stack index.
    /// </summary>
    public static int Push(IntPtr L, int namesTable, PbType t)
    {
        if (lua_rawgeti(L, namesTable, t.Id) != TTable)
        {
            lua_pop(L, 1);
            var fields = t.FieldsByNumber;
            lua_createtable(L, fields.Length, 0);
            for (int i = 0; i < fields.Length; i++)
            {
                LuaString.Push(L, fields[i].NameUtf8);
                lua_rawseti(L, -2, i + 1);
            }
            lua_pushvalue(L, -1);
            lua_rawseti(L, namesTable, t.Id);
        }
        return lua_gettop(L);
    }

    /// <summary>Pushes the name of <paramref name="f"/> from its type's array at <paramref name="names"/>.</summary>
    public static void PushName(IntPtr L, int names, PbField f) => lua_rawgeti(L, names, f.Position + 1);
}
