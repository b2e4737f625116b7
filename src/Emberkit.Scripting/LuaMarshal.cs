using System.ComponentModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Engine.Mathematics;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>
/// Conversions between Lua stack values and host values, used by the generated host functions.
/// Nothing here raises a Lua error: misuse throws, and the generated function's catch turns the
/// exception into the error marker that the Lua-side wrapper raises.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe partial class LuaMarshal
{
    /// <summary>The private marker a host function returns first to say "raise the message after me".</summary>
    public static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>
    /// Reports an exception from a host function: returns the marker, the error value and the level for the
    /// wrapper to raise. A script error that came up through this host call goes back as the value the script
    /// raised, at level 0 (no second "file:line:"); anything else is a message blaming the calling line.
    /// </summary>
    public static int Fail(IntPtr L, Exception e)
    {
        try
        {
            var vm = FromStateOrNull(L);
            vm?.NoteHostException(e);
            lua_checkstack(L, 3);
            lua_pushlightuserdata(L, ErrorMarker);
            if (e is ScriptException { Raised: { } raised } && ReferenceEquals(raised.VM, vm) && raised.PushAndRelease(L))
            {
                lua_pushinteger(L, 0);
                return 3;
            }
            LuaString.Push(L, e is ScriptException or ScriptBindingException ? e.Message : DescribeHostException(e));
            lua_pushinteger(L, 2);
            return 3;
        }
        catch
        {
            lua_pushlightuserdata(L, ErrorMarker);
            lua_pushnil(L);
            lua_pushinteger(L, 2);
            return 3;
        }
    }

    private static string DescribeHostException(Exception e) =>
        e.InnerException is { } inner && e is System.Reflection.TargetInvocationException ? inner.Message : e.Message;

    private static ScriptVM? FromStateOrNull(IntPtr L)
    {
        IntPtr p = lua_touserdata(L, UpvalueIndex(1));
        return p == IntPtr.Zero ? null : GCHandle.FromIntPtr(p).Target as ScriptVM;
    }

    /// <summary>
    /// The type name an error message gives the value at <paramref name="idx"/>: Lua's name, or the script name of the
    /// host object a userdata holds.
    /// </summary>
    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == TUserdata ? HostTypeName(L, idx) : LuaApi.TypeName(t);
    }

    private static string HostTypeName(IntPtr L, int idx)
    {
        var vm = FromStateOrNull(L);
        if (vm is not null && TryGetHost(L, vm, idx, out var o) && o is not null) return vm.ScriptNameOf(o.GetType());
        return "userdata";
    }

    /// <summary>
    /// The error for a bad argument ("bad argument #n to 'f' (T expected, got U)"), or the bad-self error for argument
    /// 0. Returned for the caller to throw.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Exception ArgError(IntPtr L, int idx, int arg, string function, string expected) => arg switch
    {
        ElementArg => new ElementError($"{expected} expected, got {TypeName(L, idx)}"),
        0 => new ScriptBindingException($"calling '{function}' on bad self ({expected} expected, got {TypeName(L, idx)})"),
        _ => new ScriptBindingException($"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(L, idx)})"),
    };

    /// <summary>
    /// The argument number element readers pass: a bad element is reported by the list or dictionary that
    /// holds it, as its argument with the element's place ("bad argument #1 to 'f' (item 2: number expected, got string)").
    /// </summary>
    public const int ElementArg = -1;

    /// <summary>A bad element, before the collection reading it names the argument and the place.</summary>
    private sealed class ElementError(string detail) : ScriptBindingException(detail)
    {
        public string Detail { get; } = detail;
    }

    // A collection argument's bad element, named by the argument (or, inside another collection, passed up for it to name).
    private static ScriptBindingException InCollection(int arg, string function, string place, ElementError inner) =>
        arg == ElementArg
            ? new ElementError($"{place}: {inner.Detail}")
            : new ScriptBindingException($"bad argument #{arg} to '{function}' ({place}: {inner.Detail})");

    /// <summary>
    /// The error for a call that fits no overload, listing the types of the arguments from <paramref name="first"/> to
    /// the top. Returned for the caller to throw.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Exception NoOverload(IntPtr L, string function, int first)
    {
        int top = lua_gettop(L);
        var types = new List<string>();
        for (int i = first; i <= top; i++) types.Add(TypeName(L, i));
        return new ScriptBindingException($"no overload of '{function}' takes ({string.Join(", ", types)})");
    }

    // ------------------------------------------------------------------ checks for overload choice

    /// <summary>True for a number (a numeric string does not count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == TNumber;
    /// <summary>True for a number with the integer subtype.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsInteger(IntPtr L, int i) => lua_isinteger(L, i) != 0;
    /// <summary>True for a string (a number does not count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsString(IntPtr L, int i) => lua_type(L, i) == TString;
    /// <summary>True for a string, nil or no value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsStringOrNil(IntPtr L, int i) { int t = lua_type(L, i); return t == TString || t <= TNil; }
    /// <summary>True for a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) == TBoolean;
    /// <summary>True for a boolean, nil or no value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBooleanOrNil(IntPtr L, int i) { int t = lua_type(L, i); return t == TBoolean || t <= TNil; }
    /// <summary>True for a function, nil or no value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsFunctionOrNil(IntPtr L, int i) { int t = lua_type(L, i); return t == TFunction || t <= TNil; }
    /// <summary>True for a table, nil or no value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsTableOrNil(IntPtr L, int i) { int t = lua_type(L, i); return t == TTable || t <= TNil; }
    /// <summary>True for nil or no value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= TNil;

    /// <summary>True when idx holds a host object of type T (nil counts for reference types).</summary>
    public static bool IsHost<T>(IntPtr L, ScriptVM vm, int idx, bool allowNil)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return allowNil;
        if (t != TUserdata) return false;
        return TryGetHost(L, vm, idx, out var o) && o is T;
    }

    // ------------------------------------------------------------------ reading arguments

    /// <summary>A number argument; a numeric string is converted, anything else is a bad argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx, int arg, string function)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw ArgError(L, idx, arg, function, "number");
        return d;
    }

    /// <summary>An integer argument; a float is truncated toward zero as 5.1-era scripts expect.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(IntPtr L, int idx, int arg, string function)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) throw ArgError(L, idx, arg, function, "number");
        if (double.IsNaN(d)) return 0;
        return d >= 9.2233720368547758e18 ? long.MaxValue : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;
    }

    /// <summary>Lua truth: false only for nil and false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>A string argument (a number is converted to its text); nil gives null.</summary>
    public static string? CheckString(IntPtr L, int idx, int arg, string function)
    {
        int t = lua_type(L, idx);
        if (t == TString || t == TNumber) return LuaString.Get(L, idx);
        if (t <= TNil) return null;
        throw ArgError(L, idx, arg, function, "string");
    }

    /// <summary>A string argument as its raw bytes (a number as its text); nil gives null.</summary>
    public static byte[]? CheckBytes(IntPtr L, int idx, int arg, string function)
    {
        int t = lua_type(L, idx);
        if (t == TString || t == TNumber) return LuaString.GetBytes(L, idx);
        if (t <= TNil) return null;
        throw ArgError(L, idx, arg, function, "string");
    }

    /// <summary>
    /// A character argument: the first character of a string ('\0' for an empty one) or a number taken as a character
    /// code.
    /// </summary>
    public static char CheckChar(IntPtr L, int idx, int arg, string function)
    {
        if (lua_type(L, idx) == TString)
        {
            string s = LuaString.Get(L, idx)!;
            return s.Length > 0 ? s[0] : '\0';
        }
        return (char)CheckInteger(L, idx, arg, function);
    }

    /// <summary>A function argument as a new reference that the caller owns; nil gives null.</summary>
    public static ScriptFunction? CheckFunction(IntPtr L, ScriptVM vm, int idx, int arg, string function)
    {
        int t = lua_type(L, idx);
        if (t == TFunction) { lua_pushvalue(L, idx); return new ScriptFunction(vm, luaL_ref(L, RegistryIndex)); }
        if (t <= TNil) return null;
        throw ArgError(L, idx, arg, function, "function");
    }

    /// <summary>A table argument as a new reference that the caller owns; nil gives null.</summary>
    public static ScriptTable? CheckTable(IntPtr L, ScriptVM vm, int idx, int arg, string function)
    {
        int t = lua_type(L, idx);
        if (t == TTable) { lua_pushvalue(L, idx); return new ScriptTable(vm, luaL_ref(L, RegistryIndex)); }
        if (t <= TNil) return null;
        throw ArgError(L, idx, arg, function, "table");
    }

    /// <summary>A host object argument of type T (nil gives null).</summary>
    public static T? CheckObject<T>(IntPtr L, ScriptVM vm, int idx, int arg, string function) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t == TUserdata && TryGetHost(L, vm, idx, out var o) && o is T v) return v;
        if (typeof(T) == typeof(object)) return (T?)ToObject(L, vm, idx);
        throw ArgError(L, idx, arg, function, vm.ScriptNameOf(typeof(T)));
    }

    /// <summary>A host struct that crosses as a boxed userdata.</summary>
    public static T CheckStruct<T>(IntPtr L, ScriptVM vm, int idx, int arg, string function) where T : struct
    {
        if (lua_type(L, idx) == TUserdata && TryGetHost(L, vm, idx, out var o) && o is T v) return v;
        throw ArgError(L, idx, arg, function, vm.ScriptNameOf(typeof(T)));
    }

    /// <summary>The object behind an instance call; destroyed engine objects are refused.</summary>
    public static T CheckSelf<T>(IntPtr L, ScriptVM vm, string function) where T : class
    {
        if (lua_type(L, 1) == TUserdata && TryGetHost(L, vm, 1, out var o) && o is T v)
        {
            if (Liveness.IsDestroyed(v)) throw Destroyed(vm, v, function);
            return v;
        }
        throw new ScriptBindingException($"calling '{function}' on bad self ({vm.ScriptNameOf(typeof(T))} expected, got {TypeName(L, 1)}; use ':' for instance members)");
    }

    /// <summary>The boxed struct behind an instance call, copied out.</summary>
    public static T CheckSelfStruct<T>(IntPtr L, ScriptVM vm, string function) where T : struct
    {
        if (lua_type(L, 1) == TUserdata && TryGetHost(L, vm, 1, out var o) && o is T v) return v;
        throw new ScriptBindingException($"calling '{function}' on bad self ({vm.ScriptNameOf(typeof(T))} expected, got {TypeName(L, 1)}; use ':' for instance members)");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ScriptBindingException Destroyed(ScriptVM vm, object o, string function) =>
        new ScriptBindingException($"'{function}' used on a destroyed {vm.ScriptNameOf(o.GetType())}; test it with IsNull(obj) first");

    internal static bool TryGetHost(IntPtr L, ScriptVM vm, int idx, out object? value)
    {
        value = null;
        if (lua_rawlen(L, idx) != (ulong)sizeof(HostBox)) return false;
        var box = (HostBox*)lua_touserdata(L, idx);
        if (box == null || box->Magic != HostBox.MagicValue) return false;
        value = vm.Handles.Get(box->Handle);
        return true;
    }

    /// <summary>Any Lua value as a host value: integers as long, floats as double, tables as references.</summary>
    public static object? ToObject(IntPtr L, ScriptVM vm, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNone:
            case TNil: return null;
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TString: return LuaString.Get(L, idx);
            case TUserdata: return TryGetHost(L, vm, idx, out var o) ? o : null;
            case TLightUserdata: return lua_touserdata(L, idx);
            case TFunction: lua_pushvalue(L, idx); return new ScriptFunction(vm, luaL_ref(L, RegistryIndex));
            case TTable:
                var kind = vm.ValueKindOf(L, idx);
                if (kind != ValueKind.None) return ReadValue(L, idx, kind);
                lua_pushvalue(L, idx);
                return new ScriptTable(vm, luaL_ref(L, RegistryIndex));
            default: return null;
        }
    }

    /// <summary>Lua values idx..top as host values (for params arrays).</summary>
    public static object?[] ToObjects(IntPtr L, ScriptVM vm, int first)
    {
        int top = lua_gettop(L);
        if (top < first) return [];
        var r = new object?[top - first + 1];
        for (int i = first; i <= top; i++) r[i - first] = ToObject(L, vm, i);
        return r;
    }

    // ------------------------------------------------------------------ pushing results

    /// <summary>Pushes a float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);
    /// <summary>Pushes an integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);
    /// <summary>Pushes a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    /// <summary>Pushes a string as UTF-8, or nil for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void PushString(IntPtr L, string? v) => LuaString.Push(L, v);
    /// <summary>Pushes a character as a one-character string.</summary>
    public static void PushChar(IntPtr L, char c) => LuaString.Push(L, c.ToString());

    /// <summary>Pushes bytes as a Lua string, or nil for null.</summary>
    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L); else LuaString.Push(L, v);
    }

    /// <summary>Pushes the referenced function, or nil for null or a released reference.</summary>
    public static void PushFunction(IntPtr L, ScriptFunction? f)
    {
        if (f is null || !f.IsAlive) lua_pushnil(L); else lua_rawgeti(L, RegistryIndex, f.Reference);
    }

    /// <summary>Pushes the referenced table, or nil for null or a released reference.</summary>
    public static void PushTable(IntPtr L, ScriptTable? t)
    {
        if (t is null || !t.IsAlive) lua_pushnil(L); else lua_rawgeti(L, RegistryIndex, t.Reference);
    }

    /// <summary>Pushes a host reference object (or boxed struct) as userdata with its type's metatable.</summary>
    public static void PushHost(IntPtr L, ScriptVM vm, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        vm.PushHostObject(L, o);
    }

    /// <summary>Pushes any host value by its runtime type.</summary>
    public static void PushObject(IntPtr L, ScriptVM vm, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaString.Push(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case short s16: lua_pushinteger(L, s16); return;
            case ushort u16: lua_pushinteger(L, u16); return;
            case byte u8: lua_pushinteger(L, u8); return;
            case sbyte s8: lua_pushinteger(L, s8); return;
            case uint u32: lua_pushinteger(L, u32); return;
            case ulong u64: lua_pushinteger(L, unchecked((long)u64)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaString.Push(L, c.ToString()); return;
            case byte[] bytes: LuaString.Push(L, bytes); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ScriptFunction fn: PushFunction(L, fn); return;
            case ScriptTable t: PushTable(L, t); return;
            case Vector2 v2: PushVector2(L, vm, v2); return;
            case Vector3 v3: PushVector3(L, vm, v3); return;
            case Quaternion q: PushQuaternion(L, vm, q); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            case System.Collections.IList list when o is Array || o.GetType().IsGenericType:
                PushList(L, vm, list); return;
            case Color c: PushColor(L, vm, c); return;
            case Rect r: PushRect(L, vm, r); return;
            default:
                vm.PushHostObject(L, o);
                return;
        }
    }

    private static void PushList(IntPtr L, ScriptVM vm, System.Collections.IList list)
    {
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushObject(L, vm, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>A host array as a Lua sequence.</summary>
    public static void PushArray<T>(IntPtr L, ScriptVM vm, IReadOnlyList<T>? items, delegate*<IntPtr, ScriptVM, T, void> push)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            push(L, vm, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>A Lua sequence as a host array.</summary>
    public static T[]? CheckArray<T>(IntPtr L, ScriptVM vm, int idx, int arg, string function, delegate*<IntPtr, ScriptVM, int, T> read)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t != TTable) throw ArgError(L, idx, arg, function, "table");
        int n = (int)lua_rawlen(L, idx);
        var r = new T[n];
        lua_checkstack(L, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { r[i] = read(L, vm, -1); }
            catch (ElementError e) { throw InCollection(arg, function, $"item {i + 1}", e); }
            finally { lua_pop(L, 1); }
        }
        return r;
    }

    /// <summary>
    /// A Lua sequence as a host list (items 1 to #t, read by <paramref name="read"/>); nil gives null.
    /// </summary>
    public static List<T>? CheckList<T>(IntPtr L, ScriptVM vm, int idx, int arg, string function, delegate*<IntPtr, ScriptVM, int, T> read)
    {
        var a = CheckArray(L, vm, idx, arg, function, read);
        return a is null ? null : new List<T>(a);
    }

    /// <summary>A host dictionary as a new Lua table, or nil for null.</summary>
    public static void PushDictionary<TKey, TValue>(IntPtr L, ScriptVM vm, IReadOnlyDictionary<TKey, TValue>? map,
        delegate*<IntPtr, ScriptVM, TKey, void> pushKey, delegate*<IntPtr, ScriptVM, TValue, void> pushValue)
    {
        if (map is null) { lua_pushnil(L); return; }
        lua_createtable(L, 0, map.Count);
        foreach (var kv in map)
        {
            pushKey(L, vm, kv.Key);
            pushValue(L, vm, kv.Value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// A Lua table as a host dictionary, every pair read by <paramref name="readKey"/> and
    /// <paramref name="readValue"/>; nil gives null.
    /// </summary>
    public static Dictionary<TKey, TValue>? CheckDictionary<TKey, TValue>(IntPtr L, ScriptVM vm, int idx, int arg, string function,
        delegate*<IntPtr, ScriptVM, int, TKey> readKey, delegate*<IntPtr, ScriptVM, int, TValue> readValue) where TKey : notnull
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t != TTable) throw ArgError(L, idx, arg, function, "table");
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        var r = new Dictionary<TKey, TValue>();
        lua_checkstack(L, 3);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            try
            {
                // Read a copy of the key so a number key is not turned into a string in place.
                lua_pushvalue(L, -2);
                TKey key;
                try { key = readKey(L, vm, -1); }
                catch (ElementError e) { throw InCollection(arg, function, "a key", e); }
                try { r[key] = readValue(L, vm, -2); }
                catch (ElementError e) { throw InCollection(arg, function, $"the value at {key}", e); }
                lua_pop(L, 1);
            }
            catch
            {
                lua_pop(L, 3);
                throw;
            }
            lua_pop(L, 1);
        }
        return r;
    }

    // Element readers/pushers used through function pointers by the generated collection code.
    /// <summary>Reads a list or dictionary element as a number.</summary>
    public static double ReadNumber(IntPtr L, ScriptVM vm, int idx) => CheckNumber(L, idx, ElementArg, "element");
    /// <summary>Reads an element as an integer (a float is truncated).</summary>
    public static long ReadInteger(IntPtr L, ScriptVM vm, int idx) => CheckInteger(L, idx, ElementArg, "element");
    /// <summary>Reads an element by Lua truth.</summary>
    public static bool ReadBoolean(IntPtr L, ScriptVM vm, int idx) => lua_toboolean(L, idx) != 0;
    /// <summary>Reads an element as a string; nil reads as "".</summary>
    public static string ReadString(IntPtr L, ScriptVM vm, int idx) => CheckString(L, idx, ElementArg, "element") ?? "";
    /// <summary>Reads an element as any host value (see <see cref="ToObject"/>).</summary>
    public static object? ReadObject(IntPtr L, ScriptVM vm, int idx) => ToObject(L, vm, idx);
    /// <summary>Pushes an element as a float.</summary>
    public static void WriteNumber(IntPtr L, ScriptVM vm, double v) => lua_pushnumber(L, v);
    /// <summary>Pushes an element as an integer.</summary>
    public static void WriteInteger(IntPtr L, ScriptVM vm, long v) => lua_pushinteger(L, v);
    /// <summary>Pushes an element as a boolean.</summary>
    public static void WriteBoolean(IntPtr L, ScriptVM vm, bool v) => lua_pushboolean(L, v ? 1 : 0);
    /// <summary>Pushes an element as a string (nil for null).</summary>
    public static void WriteString(IntPtr L, ScriptVM vm, string? v) => LuaString.Push(L, v);
    /// <summary>Pushes an element by its runtime type (see <see cref="PushObject"/>).</summary>
    public static void WriteObject(IntPtr L, ScriptVM vm, object? v) => PushObject(L, vm, v);
}
