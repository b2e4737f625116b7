using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// Builds the table of pb or one of its submodules. Every function gets the holder table (the one on
/// top of the stack when building starts, which stays there) as its upvalue, so all of them share the
/// module's per-state data.
/// </summary>
internal readonly unsafe struct PbModuleTable
{
    private readonly IntPtr _l;
    private readonly int _holder;

    /// <summary>The stack index of the module table.</summary>
    public int Index { get; }

    private PbModuleTable(IntPtr L, int holder, int index)
    {
        _l = L;
        _holder = holder;
        Index = index;
    }

    /// <summary>Pushes a new module table sized for <paramref name="fields"/> entries above the holder table.</summary>
    public static PbModuleTable Begin(IntPtr L, int fields)
    {
        int holder = lua_gettop(L);
        lua_createtable(L, 0, fields);
        return new PbModuleTable(L, holder, lua_gettop(L));
    }

    /// <summary>Sets <paramref name="name"/> to a script-facing function over <paramref name="fn"/>.</summary>
    public void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool many)
    {
        lua_pushvalue(_l, _holder);
        ModuleCall.SetFunction(_l, Index, name, fn, upvalues: 1, manyResults: many);
    }

    /// <summary>
    /// Makes the module table the method table of the userdata whose metatable is registry[<paramref name="key"/>],
    /// with <paramref name="collect"/> as its finaliser and <paramref name="length"/> as its # operator.
    /// </summary>
    public void ServeAsMethods(string key, delegate* unmanaged[Cdecl]<IntPtr, int> collect, delegate* unmanaged[Cdecl]<IntPtr, int> length)
    {
        PbUserdata.PushMetatable(_l, key);
        lua_pushcclosure(_l, collect, 0);
        SetField(_l, -2, "__gc");
        lua_pushcclosure(_l, length, 0);
        SetField(_l, -2, "__len");
        lua_pushvalue(_l, Index);
        SetField(_l, -2, "__index");
        lua_pop(_l, 1);
    }

    /// <summary>Runs a module function body, turning unexpected exceptions into Lua errors named after <paramref name="module"/>.</summary>
    public static int Guard(IntPtr L, string module, delegate*<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, module + ": " + e.Message);
        }
    }
}
