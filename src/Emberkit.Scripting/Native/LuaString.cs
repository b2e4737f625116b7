using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Native;

/// <summary>UTF-8 string traffic between host and Lua without temporary copies where possible.</summary>
public static unsafe class LuaString
{
    /// <summary>Pushes a host string as UTF-8, or nil for null.</summary>
    public static void Push(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max + 1];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers are converted as Lua converts them), or null for other types.</summary>
    public static string? Get(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of a string value, read in place; empty and false for other types (numbers are not converted).</summary>
    public static ReadOnlySpan<byte> Span(IntPtr L, int idx, out bool isString)
    {
        if (lua_type(L, idx) != TString)
        {
            isString = false;
            return default;
        }
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        isString = true;
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The text of a string value, or null for other types (numbers are not converted).</summary>
    public static string? GetIfString(IntPtr L, int idx)
    {
        var span = Span(L, idx, out bool isString);
        return isString ? Encoding.UTF8.GetString(span) : null;
    }

    /// <summary>
    /// A copy of the bytes of the string at <paramref name="idx"/> (a number is converted in place, as Lua converts
    /// it), or null for other types.
    /// </summary>
    public static byte[]? GetBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>A null-terminated UTF-8 copy for the C calls that take names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte[] Z(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }
}
