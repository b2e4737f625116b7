using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// An error value a script raised, taken off the stack when the error reached host code. Strings, numbers,
/// booleans and nil are kept as host values; tables, functions, userdata and threads are kept by a registry
/// reference, so the very same value can be raised again when the error goes back into Lua.
/// </summary>
internal sealed class RaisedValue
{
    private readonly object? _plain;
    private readonly ScriptValue? _held;

    private RaisedValue(object? plain, ScriptValue? held)
    {
        _plain = plain;
        _held = held;
    }

    public ScriptVM VM { get; private init; } = null!;

    /// <summary>Takes the value at the top of L's stack (leaves it there).</summary>
    public static RaisedValue Take(IntPtr L, ScriptVM vm)
    {
        switch (lua_type(L, -1))
        {
            case TNil:
            case TNone: return new RaisedValue(null, null) { VM = vm };
            case TBoolean: return new RaisedValue(lua_toboolean(L, -1) != 0, null) { VM = vm };
            case TNumber: return new RaisedValue(LuaMarshal.ToObject(L, vm, -1), null) { VM = vm };
            // The bytes, not a decoded text, so a message that is not UTF-8 goes back as it came.
            case TString: return new RaisedValue(LuaString.GetBytes(L, -1), null) { VM = vm };
            default:
                lua_pushvalue(L, -1);
                return new RaisedValue(null, new ScriptValue(vm, luaL_ref(L, RegistryIndex))) { VM = vm };
        }
    }

    /// <summary>The value as host code sees it (a ScriptTable for a table, the object for a host userdata).</summary>
    public object? HostValue
    {
        get
        {
            if (_held is null) return _plain is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : _plain;
            if (!_held.IsAlive) return null;
            var L = VM.Handle;
            _held.Push();
            try { return LuaMarshal.ToObject(L, VM, -1); }
            finally { lua_pop(L, 1); }
        }
    }

    /// <summary>Pushes the raised value onto L and lets go of the registry reference; false when it is gone.</summary>
    public bool PushAndRelease(IntPtr L)
    {
        if (_held is null)
        {
            LuaMarshal.PushObject(L, VM, _plain);
            return true;
        }
        if (!_held.IsAlive) return false;
        lua_rawgeti(L, RegistryIndex, _held.Reference);
        _held.Release();
        return true;
    }
}

/// <summary>A registry reference to any Lua value.</summary>
internal sealed class ScriptValue : ScriptReference
{
    internal ScriptValue(ScriptVM vm, int reference) : base(vm, reference) { }
}
