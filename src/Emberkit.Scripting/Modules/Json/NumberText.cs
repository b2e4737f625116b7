/*
 * Converts between doubles and C-style number text, independent of the current culture. FormatG
 * takes rounded digits from .NET's exponent format and lays them out again by the rules of %g.
 * Strtod reads from a pointer: it tries inf, nan and hexadecimal (ParseHex) first, then scans a
 * decimal and yields an exact long where it can, or else a double from FastDecimal, with
 * double.Parse as the fallback when FastDecimal declines. No state is kept between calls; the
 * scanning relies on the terminating NUL to stop every loop.
 */
using System.Globalization;

namespace Emberkit.Scripting.Modules.Json;

/// <summary>
/// Number text the way C's printf("%.Ng") writes it and strtod reads it, so that encoded
/// numbers and the numbers the decoder accepts match the reference JSON library byte for byte.
/// </summary>
internal static class NumberText
{
    /// <summary>Writes <paramref name="v"/> as printf("%.{precision}g") would; returns the length (dest ≥ 32 bytes).</summary>
    public static int FormatG(double v, int precision, Span<byte> dest)
    {
        // Special values leave early because the digit code below expects a finite, non-zero
        // number. Both zeros equal 0, so IsNegative is what tells "-0" from "0".
        if (double.IsNaN(v))
            return Ascii(double.IsNegative(v) ? "-nan" : "nan", dest);
        if (double.IsInfinity(v))
            return Ascii(v < 0 ? "-inf" : "inf", dest);
        if (v == 0)
            return Ascii(double.IsNegative(v) ? "-0" : "0", dest);
        if (precision < 1)
            precision = 1;

        // .NET's "E" format rounds the exact binary value correctly (ties to even), as glibc does.
        Span<char> e = stackalloc char[48];
        // The exponent is read from the rounded text, not from v, because rounding can raise it:
        // 99999.9 at precision 5 gives "1.0000E+005" and so ends as "1e+05".
        v.TryFormat(e, out int elen, FormatE(precision), CultureInfo.InvariantCulture);
        e = e[..elen];
        int pos = 0;
        int o = 0;
        if (e[0] == '-')
        {
            dest[o++] = (byte)'-';
            pos = 1;
        }
        // The format yields one digit before the point and precision - 1 after it, which fills
        // this exactly. The longest final text is precision + 7 bytes (sign, point and an exponent
        // such as e-308), so a 32-byte dest is enough up to precision 25.
        Span<byte> digits = stackalloc byte[precision];
        digits[0] = (byte)e[pos];
        int nd = 1;
        int i = pos + 1;
        // At precision 1 the text has no point, as in "5E+000".
        if (i < e.Length && e[i] == '.')
        {
            i++;
            while (e[i] != 'E')
                digits[nd++] = (byte)e[i++];
        }
        i++; // 'E'
        int exp = int.Parse(e[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // %g drops trailing zeros: 0.1 at precision 14 arrives as 1.0000000000000E-001 and keeps
        // one digit.
        while (nd > 1 && digits[nd - 1] == '0')
            nd--;

        // The %g rule for choosing exponent form. At precision 14, 1e14 has exp 14 and becomes
        // "1e+14", while 1e13 is written out in full.
        if (exp < -4 || exp >= precision)
        {
            dest[o++] = digits[0];
            if (nd > 1)
            {
                dest[o++] = (byte)'.';
                for (int k = 1; k < nd; k++)
                    dest[o++] = digits[k];
            }
            dest[o++] = (byte)'e';
            dest[o++] = exp < 0 ? (byte)'-' : (byte)'+';
            // C writes at least two exponent digits, so 5 becomes "05"; the third appears only
            // from 100 up.
            int a = Math.Abs(exp);
            if (a >= 100)
                dest[o++] = (byte)('0' + a / 100);
            dest[o++] = (byte)('0' + a / 10 % 10);
            dest[o++] = (byte)('0' + a % 10);
            return o;
        }
        if (exp < 0)
        {
            dest[o++] = (byte)'0';
            dest[o++] = (byte)'.';
            // Writes -exp - 1 zeros after the point: 0.00012 has exp -4, so three zeros come
            // before "12".
            for (int k = -1; k > exp; k--)
                dest[o++] = (byte)'0';
            for (int k = 0; k < nd; k++)
                dest[o++] = digits[k];
            return o;
        }
        // Positions past the kept digits are filled with zeros, restoring those trimmed above: 100
        // has one digit and exp 2. For 12.5, two digits go here and "5" follows the point below.
        for (int k = 0; k <= exp; k++)
            dest[o++] = k < nd ? digits[k] : (byte)'0';
        if (nd > exp + 1)
        {
            dest[o++] = (byte)'.';
            for (int k = exp + 1; k < nd; k++)
                dest[o++] = digits[k];
        }
        return o;
    }

    /// <summary>
    /// The number after E counts digits behind the point, hence precision - 1. The constant for 14
    /// avoids building a string on each call.
    /// </summary>
    private static string FormatE(int precision) => precision switch
    {
        14 => "E13",
        _ => "E" + (precision - 1).ToString(CultureInfo.InvariantCulture),
    };

    private static int Ascii(string s, Span<byte> dest)
    {
        for (int k = 0; k < s.Length; k++)
            dest[k] = (byte)s[k];
        return s.Length;
    }

    /// <summary>
    /// Reads a number the way C's strtod does (sign, decimal with optional fraction and exponent,
    /// hexadecimal with optional binary exponent, inf/infinity, nan/nan(...)). Returns the number
    /// of bytes used; 0 when there is no number. <paramref name="isInteger"/> is set when the text
    /// is a plain JSON integer (-?digits, no leading zero) that fits a 64-bit integer.
    /// The text must be followed by a NUL byte (Lua strings always are).
    /// </summary>
    public static unsafe int Strtod(byte* p, out double value, out bool isInteger, out long integer)
    {
        value = 0;
        isInteger = false;
        integer = 0;
        int i = 0;
        bool negative = false;
        if (p[0] == '+' || p[0] == '-')
        {
            negative = p[0] == '-';
            i = 1;
        }

        // The && chain reads the next byte only after the previous one matched, so a lookahead
        // cannot run past the NUL. Leading white space is not skipped here.
        if (Lower(p[i]) == 'i' && Lower(p[i + 1]) == 'n' && Lower(p[i + 2]) == 'f')
        {
            i += 3;
            // The longer word counts only as a whole: "infin" uses three bytes, "infinity" eight.
            if (MatchesLower(p + i, "inity"))
                i += 5;
            value = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return i;
        }
        if (Lower(p[i]) == 'n' && Lower(p[i + 1]) == 'a' && Lower(p[i + 2]) == 'n')
        {
            i += 3;
            if (p[i] == '(')
            {
                // The bracketed part is taken only if it closes; otherwise just "nan" is used and
                // the caller sees the "(" as the next byte.
                int k = i + 1;
                while (IsAlnum(p[k]) || p[k] == '_')
                    k++;
                if (p[k] == ')')
                    i = k + 1;
            }
            value = BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000UL) : 0x7FF8000000000000L);
            return i;
        }
        if (p[i] == '0' && Lower(p[i + 1]) == 'x')
        {
            int used = ParseHex(p + i + 2, out double hv);
            if (used > 0)
            {
                value = negative ? -hv : hv;
                return i + 2 + used;
            }
            // With no hex digit after "0x", the number is the lone "0" and reading stops before
            // the "x", as in strtod.
            value = negative ? -0.0 : 0.0;
            return i + 1;
        }

        int start = i;
        int intDigits = 0;
        while (IsDigit(p[i]))
        {
            i++;
            intDigits++;
        }
        int fracDigits = 0;
        bool hasPoint = false;
        if (p[i] == '.')
        {
            int k = i + 1;
            while (IsDigit(p[k]))
            {
                k++;
                fracDigits++;
            }
            // A point needs a digit on at least one side: "5." and ".5" are taken, "." alone is
            // not.
            if (intDigits + fracDigits > 0)
            {
                hasPoint = true;
                i = k;
            }
        }
        if (intDigits + fracDigits == 0)
            return 0;
        bool hasExp = false;
        if (Lower(p[i]) == 'e')
        {
            int k = i + 1;
            if (p[k] == '+' || p[k] == '-')
                k++;
            // An exponent without digits is not part of the number, so "1e+" uses one byte and i
            // stays in front of the "e".
            if (IsDigit(p[k]))
            {
                while (IsDigit(p[k]))
                    k++;
                i = k;
                hasExp = true;
            }
        }

        var text = new ReadOnlySpan<byte>(p, i);
        // "007", "+5", "5." and "1e2" all fail this test; they are still read, but only as
        // doubles.
        bool plainInteger = !hasPoint && !hasExp && p[0] != '+' && (intDigits == 1 || p[start] != '0');
        // Eighteen digits stay below 10^18, so the loop cannot overflow a long. "-0" fails the
        // inner test and falls through to FastDecimal, because a long would lose the sign.
        if (plainInteger && intDigits <= 18)
        {
            long n = 0;
            for (int k = start; k < start + intDigits; k++)
                n = n * 10 + (p[k] - '0');
            if (n != 0 || !negative)
            {
                integer = negative ? -n : n;
                isInteger = true;
                value = integer;
                return i;
            }
        }
        else if (plainInteger
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out integer)
            && !(integer == 0 && negative))
        {
            isInteger = true;
            value = integer;
            return i;
        }
        // FastDecimal starts after the sign and receives it separately, while text still includes
        // it.
        if (!FastDecimal(p + start, intDigits, fracDigits, hasPoint, hasExp, negative, out value))
            value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return i;
    }

    /// <summary>
    /// Ends at 1e22, the largest power of ten a double holds exactly; a further entry would be
    /// rounded already and break FastDecimal's single-rounding result.
    /// </summary>
    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16,
        1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// The exactly rounded value when the digits fit 2^53 and the power of ten is at most 10^22
    /// (one correctly rounded multiply or divide); false when the slow exact parse is needed.
    /// </summary>
    private static unsafe bool FastDecimal(byte* p, int intDigits, int fracDigits, bool hasPoint, bool hasExp, bool negative, out double value)
    {
        value = 0;
        ulong m = 0;
        int k = 0;
        for (int d = 0; d < intDigits; d++, k++)
        {
            // Tested before multiplying, so m can pass 2^53 by only a few units and never wraps;
            // the check after the exponent rejects that small excess.
            if (m > (1UL << 53) / 10)
                return false;
            m = m * 10 + (ulong)(p[k] - '0');
        }
        if (hasPoint)
        {
            k++;
            for (int d = 0; d < fracDigits; d++, k++)
            {
                if (m > (1UL << 53) / 10)
                    return false;
                m = m * 10 + (ulong)(p[k] - '0');
            }
        }
        // Each fraction digit was folded into m, so it lowers the power by one. For 12.5e3, m is
        // 125 and exp10 is -1 + 3 = 2, giving 12500.
        int exp10 = -fracDigits;
        if (hasExp)
        {
            k++;
            bool eneg = false;
            if (p[k] == '+' || p[k] == '-')
            {
                eneg = p[k] == '-';
                k++;
            }
            int e = 0;
            while (p[k] >= '0' && p[k] <= '9')
            {
                // Stops e from overflowing on long exponents; a power this large needs the slow
                // parse anyway.
                if (e > 1000)
                    return false;
                e = e * 10 + (p[k] - '0');
                k++;
            }
            exp10 += eneg ? -e : e;
        }
        if (m > 1UL << 53 || exp10 < -22 || exp10 > 22)
            return false;
        double v = exp10 >= 0 ? m * PowersOfTen[exp10] : m / PowersOfTen[-exp10];
        value = negative ? -v : v;
        return true;
    }

    /// <summary>
    /// Expects p just after "0x" and returns the bytes used from there, or 0 without a hex digit.
    /// For 1.8p1, mant is 0x18 = 24 and exp2 is -4 + 1 = -3, so the value is 24 / 8 = 3.
    /// </summary>
    private static unsafe int ParseHex(byte* p, out double value)
    {
        value = 0;
        int i = 0;
        ulong mant = 0;
        int significant = 0;
        int exp2 = 0;
        bool any = false;
        bool sticky = false;
        while (HexValue(p[i]) >= 0)
        {
            AddDigit(HexValue(p[i]), fractional: false);
            i++;
        }
        if (p[i] == '.')
        {
            int k = i + 1;
            bool fracAny = false;
            while (HexValue(p[k]) >= 0)
            {
                AddDigit(HexValue(p[k]), fractional: true);
                k++;
                fracAny = true;
            }
            if (any || fracAny)
                i = k;
        }
        if (!any)
            return 0;
        if (Lower(p[i]) == 'p')
        {
            int k = i + 1;
            bool neg = false;
            if (p[k] == '+' || p[k] == '-')
            {
                neg = p[k] == '-';
                k++;
            }
            if (IsDigit(p[k]))
            {
                long e = 0;
                while (IsDigit(p[k]))
                {
                    // Once e reaches 100000, further digits are consumed but ignored, which keeps
                    // the cast to int in range.
                    if (e < 100000)
                        e = e * 10 + (p[k] - '0');
                    k++;
                }
                exp2 += (int)(neg ? -e : e);
                i = k;
            }
        }
        // Digits are dropped only after 15 significant ones, when mant has at least 57 bits. Its
        // lowest bit is then below double precision, and setting it keeps a value just above a
        // half-way point from being rounded as a tie.
        if (sticky)
            mant |= 1;
        value = Math.ScaleB(mant, exp2);
        return i;

        void AddDigit(int d, bool fractional)
        {
            any = true;
            // Fifteen hex digits are 60 bits and fit the ulong. Leading zeros do not count towards
            // them, though a zero after the point still lowers exp2.
            if (significant < 15)
            {
                if (mant != 0 || d != 0)
                    significant++;
                mant = mant * 16 + (ulong)d;
                if (fractional)
                    exp2 -= 4;
            }
            else
            {
                if (d != 0)
                    sticky = true;
                // A dropped digit before the point still multiplies the value by 16; one after the
                // point changes no scale.
                if (!fractional)
                    exp2 += 4;
            }
        }
    }

    /// <summary>
    /// The -1 for other bytes, NUL included, is what ends the digit loops in ParseHex.
    /// </summary>
    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';

    private static bool IsAlnum(byte c) => IsDigit(c) || (c | 0x20) >= 'a' && (c | 0x20) <= 'z';

    private static int Lower(byte c) => c >= 'A' && c <= 'Z' ? c | 0x20 : c;

    /// <summary>
    /// The word must be given in lower case. Comparison stops at the first difference, so a NUL
    /// ends it before any later byte is read.
    /// </summary>
    private static unsafe bool MatchesLower(byte* p, string word)
    {
        for (int k = 0; k < word.Length; k++)
        {
            if (Lower(p[k]) != word[k])
                return false;
        }
        return true;
    }
}
