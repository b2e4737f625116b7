using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Emberkit.Engine.Mathematics;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

public static unsafe partial class LuaMarshal
{
    /// <summary>Pushes a host value of a static type without boxing the common ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(IntPtr L, ScriptVM vm, T value)
    {
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector3)) { PushVector3(L, vm, Unsafe.As<T, Vector3>(ref value)); return; }
        if (typeof(T) == typeof(Vector2)) { PushVector2(L, vm, Unsafe.As<T, Vector2>(ref value)); return; }
        if (typeof(T) == typeof(Color)) { PushColor(L, vm, Unsafe.As<T, Color>(ref value)); return; }
        if (typeof(T) == typeof(string)) { LuaString.Push(L, Unsafe.As<T, string?>(ref value)); return; }
        PushObject(L, vm, value);
    }

    /// <summary>Converts a host value read from Lua to the type host code asked for (default when it cannot).</summary>
    public static T? ConvertTo<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            {
                if (value is double d && IsIntegral(target)) value = Math.Truncate(d);
                return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        return default;
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    /// <summary>A delegate argument made from a script function (nil gives null).</summary>
    public static TDelegate? CheckDelegate<TDelegate>(IntPtr L, ScriptVM vm, int idx, int arg, string function,
        Func<ScriptFunction, TDelegate> make) where TDelegate : Delegate
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t == TUserdata && TryGetHost(L, vm, idx, out var o) && o is TDelegate d)
        {
            // A script-made delegate read from one slot and put in another gets its own reference, so
            // each holder releases only what it owns.
            if (d.HasSingleTarget && d.Target is ScriptCallback { Held: { IsAlive: true } held })
            {
                lua_rawgeti(L, RegistryIndex, held.Reference);
                return make(new ScriptFunction(vm, luaL_ref(L, RegistryIndex)));
            }
            return d;
        }
        var f = CheckFunction(L, vm, idx, arg, function);
        return f is null ? null : make(f);
    }

    /// <summary>Releases a reference or script-made delegate that a slot let go of (anything else is left alone).</summary>
    public static void ReleaseDropped(object? dropped)
    {
        if (dropped is ScriptReference r) r.Release();
        else if (dropped is Delegate d) Emberkit.Engine.Core.OwnedCallbacks.Release(d);
    }

    /// <summary>Subscribes a script function to a host event: makes the delegate and remembers it.</summary>
    public static TDelegate EventAdd<TDelegate>(IntPtr L, ScriptVM vm, object target, string eventName, int idx,
        Func<ScriptFunction, TDelegate> make) where TDelegate : Delegate
    {
        if (lua_type(L, idx) != TFunction) throw ArgError(L, idx, 1, eventName, "function");
        var key = (eventName, lua_topointer(L, idx));
        var f = CheckFunction(L, vm, idx, 1, eventName)!;
        var d = make(f);
        var handlers = vm.EventHandlers.GetOrCreateValue(target);
        if (!handlers.TryGetValue(key, out var list)) handlers[key] = list = [];
        list.Add((d, f));
        return d;
    }

    /// <summary>The delegate to unsubscribe for a script function given back, or null when it was never added.</summary>
    public static TDelegate? EventRemove<TDelegate>(IntPtr L, ScriptVM vm, object target, string eventName, int idx)
        where TDelegate : Delegate
    {
        if (lua_type(L, idx) != TFunction) return null;
        var key = (eventName, lua_topointer(L, idx));
        if (!vm.EventHandlers.TryGetValue(target, out var handlers) || !handlers.TryGetValue(key, out var list) || list.Count == 0) return null;
        var (d, f) = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count == 0) handlers.Remove(key);
        if (handlers.Count == 0) vm.EventHandlers.Remove(target);
        f.Release();
        return (TDelegate)d;
    }
}
