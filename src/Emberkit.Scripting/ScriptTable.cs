using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// A reference to a script table held by host code. Reads and writes go through the table's metatable
/// as a script's would; a released reference reads as empty and ignores writes.
/// </summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptVM vm, int reference) : base(vm, reference) { }

    /// <summary>
    /// The field <paramref name="key"/>, read and written as <see cref="Get"/> and <see cref="Set"/> do.
    /// </summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>
    /// The item at <paramref name="index"/>, read and written as <see cref="Get"/> and <see cref="Set"/> do.
    /// </summary>
    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>
    /// Reads t[key] through the metatable, as host values (see <see cref="LuaMarshal.ToObject"/>): a function
    /// or table comes back as a new reference the caller owns. Null when released.
    /// </summary>
    public object? Get(object key)
    {
        if (!IsAlive) return null;
        var L = VM.Handle;
        int top = lua_gettop(L);
        VM.PushKernelFunction("get");
        Push();
        LuaMarshal.PushObject(L, VM, key);
        try
        {
            VM.PCall(2, 1);
            return LuaMarshal.ToObject(L, VM, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Reads t[key] converted to <typeparamref name="T"/>; default when it is missing or does not convert.
    /// </summary>
    public T? Get<T>(object key) => LuaMarshal.ConvertTo<T>(Get(key));

    /// <summary>Reads t[key] as a function reference the caller owns; null when it is not a function.</summary>
    public ScriptFunction? GetFunction(object key) => Only<ScriptFunction>(Get(key));

    /// <summary>Reads t[key] as a table reference the caller owns; null when it is not a table.</summary>
    public ScriptTable? GetTable(object key) => Only<ScriptTable>(Get(key));

    // A reference of the other kind is released at once, not left to the finalizer.
    private static T? Only<T>(object? value) where T : ScriptReference
    {
        if (value is T wanted) return wanted;
        (value as ScriptReference)?.Dispose();
        return null;
    }

    /// <summary>
    /// Writes t[key] = value through the metatable; does nothing when released. A script error raised by a metamethod
    /// throws <see cref="ScriptException"/>.
    /// </summary>
    public void Set(object key, object? value)
    {
        if (!IsAlive) return;
        var L = VM.Handle;
        int top = lua_gettop(L);
        VM.PushKernelFunction("set");
        Push();
        LuaMarshal.PushObject(L, VM, key);
        LuaMarshal.PushObject(L, VM, value);
        try { VM.PCall(3, 0); }
        finally { lua_settop(L, top); }
    }

    /// <summary>The raw length (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            Push();
            int n = (int)lua_rawlen(VM.Handle, -1);
            lua_pop(VM.Handle, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the table's own entries (no metatable), keys and values as host values.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        if (!IsAlive) return result;
        var L = VM.Handle;
        int top = lua_gettop(L);
        Push();
        int t = top + 1;
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            lua_pushvalue(L, -2); // read a copy of the key so lua_next is not confused by conversions
            var k = LuaMarshal.ToObject(L, VM, -1);
            var v = LuaMarshal.ToObject(L, VM, -2);
            lua_pop(L, 2);
            if (k is not null) result.Add(new(k, v));
        }
        lua_settop(L, top);
        return result;
    }

    /// <summary>t:name(args...) — calls a method of the table and returns its results (none when missing).</summary>
    public object?[] CallMethod(string name, params object?[] args)
    {
        if (!IsAlive) return [];
        var L = VM.Handle;
        int top = lua_gettop(L);
        VM.PushKernelFunction("callMethod");
        Push();
        LuaString.Push(L, name);
        foreach (var a in args) LuaMarshal.PushObject(L, VM, a);
        try { return VM.CallAndCollect(top, 2 + args.Length); }
        finally { lua_settop(L, top); }
    }

    /// <summary>"table: 0x..." with the table's identity, or "table (released)".</summary>
    public override string ToString() => IsAlive ? $"table: 0x{Identity:x}" : "table (released)";
}
