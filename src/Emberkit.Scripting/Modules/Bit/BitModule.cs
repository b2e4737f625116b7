using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Modules.RawFields;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Bit;

/// <summary>
/// The "bit" library with LuaJIT's semantics: every argument is a Lua number (or numeric string)
/// brought to 32 bits the way LuaJIT does it, by adding 2^52+2^51 to the double and keeping the
/// low word, which rounds fractions to nearest-even and wraps large values modulo 2^32.
/// Results are signed 32-bit integers.
/// </summary>
public static unsafe class BitModule
{
    /// <summary>The name scripts require, and the global the library is also stored in.</summary>
    public const string ModuleName = "bit";

    /// <summary>Puts the library in package.loaded and, as LuaJIT has it built in, in the global "bit".</summary>
    public static void Open(Lua state)
    {
        IntPtr L = state.Handle;
        Push(L);
        ModuleRegistry.SetLoaded(L, ModuleName);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        // SetField consumes the value on top, so a copy is stored. The module table and the
        // globals table then remain for the final pop of two.
        lua_pushvalue(L, -2);
        SetField(L, -2, ModuleName);
        lua_pop(L, 2);
    }

    /// <summary>Pushes a new module table.</summary>
    internal static void Push(IntPtr L)
    {
        ModuleCall.EnsureRuntime(L);
        // Presized for the twelve functions below; a larger set would still fit, at the cost of a
        // rehash.
        lua_createtable(L, 0, 12);
        ModuleCall.SetFunction(L, -1, "tobit", &ToBit);
        ModuleCall.SetFunction(L, -1, "tohex", &ToHex);
        ModuleCall.SetFunction(L, -1, "bnot", &BNot);
        ModuleCall.SetFunction(L, -1, "band", &BAnd);
        ModuleCall.SetFunction(L, -1, "bor", &BOr);
        ModuleCall.SetFunction(L, -1, "bxor", &BXor);
        ModuleCall.SetFunction(L, -1, "lshift", &LShift);
        ModuleCall.SetFunction(L, -1, "rshift", &RShift);
        ModuleCall.SetFunction(L, -1, "arshift", &ARShift);
        ModuleCall.SetFunction(L, -1, "rol", &Rol);
        ModuleCall.SetFunction(L, -1, "ror", &Ror);
        ModuleCall.SetFunction(L, -1, "bswap", &BSwap);
    }

    /// <summary>LuaJIT's number-to-bit conversion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToBit(double d) => unchecked((int)BitConverter.DoubleToInt64Bits(d + 6755399441055744.0));

    /// <summary>
    /// Reads argument i as a number and reports whether it was one. A missing or non-numeric
    /// argument leaves 0 in value, so callers must test the return value before using it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Arg(IntPtr L, int i, out int value)
    {
        int isnum;
        double d = lua_tonumberx(L, i, &isnum);
        // For example, 2.5 gives 2, 3.5 gives 4, and both -1 and 4294967295 give -1, since their
        // low words are 0xFFFFFFFF.
        value = ToBit(d);
        return isnum != 0;
    }

    /// <summary>
    /// The value returned here is the callback's own result, so callers return it at once and push
    /// nothing more.
    /// </summary>
    private static int BadArg(IntPtr L, int i) => ModuleCall.TypeError(L, i, "number");

    /// <summary>
    /// Sign-extends the 32-bit value to a Lua integer, so a result with the top bit set reaches the
    /// script as a negative number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Result(IntPtr L, int v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToBit(IntPtr L) => Arg(L, 1, out int x) ? Result(L, x) : BadArg(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BNot(IntPtr L) => Arg(L, 1, out int x) ? Result(L, ~x) : BadArg(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BSwap(IntPtr L) =>
        Arg(L, 1, out int x) ? Result(L, unchecked((int)System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((uint)x))) : BadArg(L, 1);

    private enum Op { And, Or, Xor }

    /// <summary>
    /// Needs at least one argument; a single one comes back merely converted to 32 bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Fold(IntPtr L, Op op)
    {
        if (!Arg(L, 1, out int acc))
            return BadArg(L, 1);
        int n = lua_gettop(L);
        // Starts at 2 because the accumulator already holds argument 1. band(15, 6, 3) goes 15,
        // then 6, then 2.
        for (int i = 2; i <= n; i++)
        {
            if (!Arg(L, i, out int v))
                return BadArg(L, i);
            acc = op switch { Op.And => acc & v, Op.Or => acc | v, _ => acc ^ v };
        }
        return Result(L, acc);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BAnd(IntPtr L) => Fold(L, Op.And);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BOr(IntPtr L) => Fold(L, Op.Or);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BXor(IntPtr L) => Fold(L, Op.Xor);

    private enum Shift { Left, Right, Arith, RotL, RotR }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DoShift(IntPtr L, Shift kind)
    {
        if (!Arg(L, 1, out int x))
            return BadArg(L, 1);
        if (!Arg(L, 2, out int n))
            return BadArg(L, 2);
        // Only the low five bits of the count matter: 33 shifts by 1, and -1 shifts by 31.
        int s = n & 31;
        // The unsigned copy makes the right shift fill with zeros. For x = -8 and a count of 1,
        // Right gives 2147483644 while Arith keeps the sign and gives -4.
        uint u = unchecked((uint)x);
        int r = kind switch
        {
            Shift.Left => x << s,
            Shift.Right => unchecked((int)(u >> s)),
            Shift.Arith => x >> s,
            Shift.RotL => unchecked((int)uint.RotateLeft(u, s)),
            _ => unchecked((int)uint.RotateRight(u, s)),
        };
        return Result(L, r);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LShift(IntPtr L) => DoShift(L, Shift.Left);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RShift(IntPtr L) => DoShift(L, Shift.Right);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ARShift(IntPtr L) => DoShift(L, Shift.Arith);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Rol(IntPtr L) => DoShift(L, Shift.RotL);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ror(IntPtr L) => DoShift(L, Shift.RotR);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L)
    {
        using var memory = LuaMemory.EnterHost(L);
        if (!Arg(L, 1, out int x))
            return BadArg(L, 1);
        int n = 8;
        if (lua_gettop(L) >= 2 && !Arg(L, 2, out n))
            return BadArg(L, 2);
        LuaString.Push(L, FormatHex(x, n));
        return 1;
    }

    /// <summary>
    /// LuaJIT's tohex: a negative count selects upper case; the count is the minimum number of
    /// digits, taken modulo 256 the way LuaJIT stores it in its format word, and counts below 16
    /// also mask the value to that many digits.
    /// </summary>
    internal static string FormatHex(int x, int n)
    {
        unchecked
        {
            // Going through uint stops sign extension: -1 prints as ffffffff, not as sixteen
            // digits.
            ulong b = (uint)x;
            bool upper = false;
            if (n < 0)
            {
                // In the unchecked context int.MinValue negates to itself and stays negative; its
                // masks below then give an empty string.
                n = -n;
                upper = true;
            }
            // 8 gives 8, 256 gives 0, and 255 gives -1, which means no padding because no digit
            // count is below it.
            int precision = ((n + 1) & 255) - 1;
            // With n = 4 the mask is 0xFFFF, so 0x12345678 prints as 5678. With n = 0 the mask is
            // 0, which leads to the empty result below. From 8 up the mask covers all 32 bits.
            if (n < 16)
                b &= (1UL << ((4 * n) & 63)) - 1;
            if (precision == 0 && b == 0)
                return "";
            string digits = b.ToString(upper ? "X" : "x", System.Globalization.CultureInfo.InvariantCulture);
            return precision > digits.Length ? digits.PadLeft(precision, '0') : digits;
        }
    }
}
