using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// A reference to a script function held by host code. Calling a released (or empty) reference does
/// nothing and returns no results; a script error during the call throws <see cref="ScriptException"/>.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptVM vm, int reference) : base(vm, reference) { }

    /// <summary>True when the slot holds a live function (the test every host caller makes first).</summary>
    public static bool IsLive(ScriptFunction? f) => f is not null && f.IsAlive;

    /// <summary>
    /// A second reference to the same function for a second holder, which releases it on its own; null when
    /// this one is no longer alive.
    /// </summary>
    public ScriptFunction? Share()
    {
        if (!Push()) return null;
        return new ScriptFunction(VM, luaL_ref(VM.Handle, RegistryIndex));
    }

    private int Begin()
    {
        int top = lua_gettop(VM.Handle);
        Push();
        return top;
    }

    /// <summary>Calls the function without arguments, ignoring its results.</summary>
    public void Call()
    {
        if (!IsAlive) return;
        int top = Begin();
        Finish(top, 0);
    }

    /// <summary>
    /// Calls the function with one host value, ignoring its results; the generic overloads push values without boxing.
    /// </summary>
    public void Call<T1>(T1 a)
    {
        if (!IsAlive) return;
        int top = Begin();
        LuaMarshal.PushValue(VM.Handle, VM, a);
        Finish(top, 1);
    }

    /// <summary>Calls the function with two host values, ignoring its results.</summary>
    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!IsAlive) return;
        int top = Begin();
        LuaMarshal.PushValue(VM.Handle, VM, a);
        LuaMarshal.PushValue(VM.Handle, VM, b);
        Finish(top, 2);
    }

    /// <summary>Calls the function with three host values, ignoring its results.</summary>
    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!IsAlive) return;
        int top = Begin();
        LuaMarshal.PushValue(VM.Handle, VM, a);
        LuaMarshal.PushValue(VM.Handle, VM, b);
        LuaMarshal.PushValue(VM.Handle, VM, c);
        Finish(top, 3);
    }

    /// <summary>Calls the function with four host values, ignoring its results.</summary>
    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!IsAlive) return;
        int top = Begin();
        LuaMarshal.PushValue(VM.Handle, VM, a);
        LuaMarshal.PushValue(VM.Handle, VM, b);
        LuaMarshal.PushValue(VM.Handle, VM, c);
        LuaMarshal.PushValue(VM.Handle, VM, d);
        Finish(top, 4);
    }

    /// <summary>Calls with any number of host values, ignoring results.</summary>
    public void Call(params object?[] args)
    {
        if (!IsAlive) return;
        int top = Begin();
        foreach (var a in args) LuaMarshal.PushObject(VM.Handle, VM, a);
        Finish(top, args.Length);
    }

    private void Finish(int top, int nargs)
    {
        try { VM.PCall(nargs, 0); }
        finally { lua_settop(VM.Handle, top); }
    }

    /// <summary>Calls and returns every result (empty when the reference is not alive).</summary>
    public object?[] Invoke(params object?[] args)
    {
        if (!IsAlive) return [];
        int top = Begin();
        foreach (var a in args) LuaMarshal.PushObject(VM.Handle, VM, a);
        try { return VM.CallAndCollect(top, args.Length); }
        finally { lua_settop(VM.Handle, top); }
    }

    /// <summary>Calls and converts the first result (default when there is none or it does not convert).</summary>
    public TResult? Invoke<TResult>(params object?[] args)
    {
        var r = Invoke(args);
        return r.Length == 0 ? default : LuaMarshal.ConvertTo<TResult>(r[0]);
    }

    /// <summary>One-shot callback: calls, then releases, even when the call fails.</summary>
    public void CallOnce(params object?[] args)
    {
        try { Call(args); }
        finally { Release(); }
    }

    /// <summary>One-shot call that returns every result and releases the reference.</summary>
    public object?[] InvokeOnce(params object?[] args)
    {
        try { return Invoke(args); }
        finally { Release(); }
    }

    /// <summary>"function: 0x..." with the function's identity, or "function (released)".</summary>
    public override string ToString() => IsAlive ? $"function: 0x{Identity:x}" : "function (released)";
}
