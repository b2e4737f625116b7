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

    /// <summary>Pushes a new module table sized for <paramref name="fields"/> entries; the holder table is at <paramref name="holder"/> (default: the top).</summary>
    public static PbModuleTable Begin(IntPtr L, int fields, int holder = 0)
    {
        holder = holder == 0 ? lua_gettop(L) : lua_absindex(L, holder);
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
    /// Makes the module table the metatable of its userdata, registry[<paramref name="key"/>], as the reference
    /// module does: named <paramref name="key"/>, its own __index, with <paramref name="collect"/> as the
    /// finaliser and <paramref name="length"/> as the # operator; and makes the module callable, a call
    /// being one of its field "new".
    /// </summary>
    public void ServeAsMethods(string key, delegate* unmanaged[Cdecl]<IntPtr, int> collect, delegate* unmanaged[Cdecl]<IntPtr, int> length)
    {
        Native.LuaString.Push(_l, key);
        SetField(_l, Index, "__name");
        lua_pushcclosure(_l, collect, 0);
        SetField(_l, Index, "__gc");
        lua_pushcclosure(_l, length, 0);
        SetField(_l, Index, "__len");
        lua_pushvalue(_l, Index);
        SetField(_l, Index, "__index");
        lua_pushvalue(_l, Index);
        SetField(_l, RegistryIndex, key);
        lua_createtable(_l, 0, 1);
        GetField(_l, Index, "new");
        SetField(_l, -2, "__call");
        lua_setmetatable(_l, Index);
    }

    /// <summary>Sets <paramref name="name"/> to the same function value that field of the table at <paramref name="from"/> holds.</summary>
    public void Share(int from, string name)
    {
        GetField(_l, from, name);
        SetField(_l, Index, name);
    }

    /// <summary>Runs a module function body, turning unexpected exceptions into Lua errors named after <paramref name="module"/>.</summary>
    public static int Guard(IntPtr L, string module, delegate*<IntPtr, int> body)
    {
        using var memory = Native.LuaMemory.EnterHost(L);
        try
        {
            return body(L);
        }
        catch (OutOfMemoryException)
        {
            return ModuleCall.Fail(L, "out of memory");
        }
        catch (Exception e)
        {
            return ModuleCall.Fail(L, module + ": " + e.Message);
        }
    }
}
