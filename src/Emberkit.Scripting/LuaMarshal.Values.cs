using System.Numerics;
using Emberkit.Engine.Mathematics;
using System.Runtime.CompilerServices;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

/// <summary>The value types that cross as Lua tables with a metatable from the binding's value library.</summary>
public enum ValueKind
{
    /// <summary>Not a value table: a plain table or another value.</summary>
    None = 0,
    /// <summary>A 2D vector {x, y}.</summary>
    Vector2 = 1,
    /// <summary>A 3D vector {x, y, z}.</summary>
    Vector3 = 2,
    /// <summary>A rotation {x, y, z, w}.</summary>
    Quaternion = 3,
    /// <summary>A colour {r, g, b, a}, channels in 0..1.</summary>
    Color = 4,
    /// <summary>A rectangle {x, y, width, height} in pixels.</summary>
    Rect = 5,
}

public static unsafe partial class LuaMarshal
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetField(IntPtr L, ReadOnlySpan<byte> key, double v)
    {
        fixed (byte* k = key) { lua_pushnumber(L, v); lua_setfield(L, -2, k); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float GetField(IntPtr L, int idx, ReadOnlySpan<byte> key, float fallback = 0f)
    {
        LuaString.Push(L, key);
        lua_rawget(L, idx);
        int isnum;
        double d = lua_tonumberx(L, -1, &isnum);
        lua_settop(L, -2);
        return isnum != 0 ? (float)d : fallback;
    }

    private static int Absolute(IntPtr L, int idx) => idx < 0 ? lua_gettop(L) + idx + 1 : idx;

    private static void NewValue(IntPtr L, ScriptVM vm, ValueKind kind, int fields)
    {
        lua_createtable(L, 0, fields);
        lua_rawgeti(L, RegistryIndex, vm.ValueMetatable(kind));
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes a new Vector2 value table.</summary>
    public static void PushVector2(IntPtr L, ScriptVM vm, Vector2 v)
    {
        NewValue(L, vm, ValueKind.Vector2, 2);
        SetField(L, "x\0"u8, v.X);
        SetField(L, "y\0"u8, v.Y);
    }

    /// <summary>Pushes a new Vector3 value table.</summary>
    public static void PushVector3(IntPtr L, ScriptVM vm, Vector3 v)
    {
        NewValue(L, vm, ValueKind.Vector3, 3);
        SetField(L, "x\0"u8, v.X);
        SetField(L, "y\0"u8, v.Y);
        SetField(L, "z\0"u8, v.Z);
    }

    /// <summary>Pushes a new Quaternion value table.</summary>
    public static void PushQuaternion(IntPtr L, ScriptVM vm, Quaternion q)
    {
        NewValue(L, vm, ValueKind.Quaternion, 4);
        SetField(L, "x\0"u8, q.X);
        SetField(L, "y\0"u8, q.Y);
        SetField(L, "z\0"u8, q.Z);
        SetField(L, "w\0"u8, q.W);
    }

    /// <summary>Pushes a new Color value table.</summary>
    public static void PushColor(IntPtr L, ScriptVM vm, Color c) => PushColor(L, vm, c.R, c.G, c.B, c.A);

    /// <summary>Pushes a new Rect value table.</summary>
    public static void PushRect(IntPtr L, ScriptVM vm, Rect r) => PushRect(L, vm, r.X, r.Y, r.Width, r.Height);

    /// <summary>A colour as (r, g, b, a) channels in 0..1.</summary>
    public static void PushColor(IntPtr L, ScriptVM vm, float r, float g, float b, float a)
    {
        NewValue(L, vm, ValueKind.Color, 4);
        SetField(L, "r\0"u8, r);
        SetField(L, "g\0"u8, g);
        SetField(L, "b\0"u8, b);
        SetField(L, "a\0"u8, a);
    }

    /// <summary>Pushes a new Rect value table from its corner and size.</summary>
    public static void PushRect(IntPtr L, ScriptVM vm, float x, float y, float width, float height)
    {
        NewValue(L, vm, ValueKind.Rect, 4);
        SetField(L, "x\0"u8, x);
        SetField(L, "y\0"u8, y);
        SetField(L, "width\0"u8, width);
        SetField(L, "height\0"u8, height);
    }

    private static void RequireTable(IntPtr L, int idx, int arg, string function, string expected)
    {
        if (lua_type(L, idx) != TTable) throw ArgError(L, idx, arg, function, expected);
    }

    /// <summary>A Vector2 argument: any table, its missing or non-number fields read as 0.</summary>
    public static Vector2 CheckVector2(IntPtr L, int idx, int arg, string function)
    {
        RequireTable(L, idx, arg, function, "Vector2");
        idx = Absolute(L, idx);
        return new Vector2(GetField(L, idx, "x"u8), GetField(L, idx, "y"u8));
    }

    /// <summary>A Vector3 argument: any table, its missing or non-number fields read as 0.</summary>
    public static Vector3 CheckVector3(IntPtr L, int idx, int arg, string function)
    {
        RequireTable(L, idx, arg, function, "Vector3");
        idx = Absolute(L, idx);
        return new Vector3(GetField(L, idx, "x"u8), GetField(L, idx, "y"u8), GetField(L, idx, "z"u8));
    }

    /// <summary>A Quaternion argument: any table; a missing w reads as 1, other missing fields as 0.</summary>
    public static Quaternion CheckQuaternion(IntPtr L, int idx, int arg, string function)
    {
        RequireTable(L, idx, arg, function, "Quaternion");
        idx = Absolute(L, idx);
        return new Quaternion(GetField(L, idx, "x"u8), GetField(L, idx, "y"u8), GetField(L, idx, "z"u8), GetField(L, idx, "w"u8, 1f));
    }

    /// <summary>A Color argument: any table; a missing a reads as 1, other missing channels as 0.</summary>
    public static Color CheckColor(IntPtr L, int idx, int arg, string function)
    {
        RequireTable(L, idx, arg, function, "Color");
        idx = Absolute(L, idx);
        return new Color(GetField(L, idx, "r"u8), GetField(L, idx, "g"u8), GetField(L, idx, "b"u8), GetField(L, idx, "a"u8, 1f));
    }

    /// <summary>A Rect argument: any table, its missing or non-number fields read as 0.</summary>
    public static Rect CheckRect(IntPtr L, int idx, int arg, string function)
    {
        RequireTable(L, idx, arg, function, "Rect");
        idx = Absolute(L, idx);
        return new Rect(GetField(L, idx, "x"u8), GetField(L, idx, "y"u8), GetField(L, idx, "width"u8), GetField(L, idx, "height"u8));
    }

    /// <summary>True when idx is a table made by the value library for that kind.</summary>
    public static bool IsValue(IntPtr L, ScriptVM vm, int idx, ValueKind kind) =>
        lua_type(L, idx) == TTable && vm.ValueKindOf(L, idx) == kind;

    private static object? ReadValue(IntPtr L, int idx, ValueKind kind)
    {
        switch (kind)
        {
            case ValueKind.Vector2: return CheckVector2(L, idx, 0, "value");
            case ValueKind.Vector3: return CheckVector3(L, idx, 0, "value");
            case ValueKind.Quaternion: return CheckQuaternion(L, idx, 0, "value");
            case ValueKind.Color: return CheckColor(L, idx, 0, "value");
            case ValueKind.Rect: return CheckRect(L, idx, 0, "value");
            default: return null;
        }
    }
}
