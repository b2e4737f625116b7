/*
 * Checks number reading and formatting by running generated and hand-picked text through
 * NumberText. Read pins the bytes of a string and hands Strtod a pointer, then returns the double
 * along with the integer flag, the integer and the count of characters used. The generated cases
 * are compared with .NET's own parsers, the fixed ones with written expectations.
 */
using System.Globalization;
using System.Text;
using Emberkit.Scripting.Modules.Json;

namespace Emberkit.Scripting.Tests.Modules;

/// <summary>JSON number text against .NET's exact conversions, over many generated numbers.</summary>
public class NumberTextTests
{
    private static unsafe double Read(string text, out bool isInteger, out long integer, out int used)
    {
        // Strtod gets a pointer and no length, so the added NUL marks where the text stops.
        byte[] bytes = Encoding.ASCII.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            used = NumberText.Strtod(p, out double v, out isInteger, out integer);
            return v;
        }
    }

    [Fact]
    public void DecimalTextReadsExactlyAsDoubleParse()
    {
        var random = new Random(99);
        for (int i = 0; i < 200_000; i++)
        {
            int len = random.Next(1, 20);
            var chars = new char[len];
            // A first digit of 1 to 9 keeps out leading zeros, which would stop plain digits from
            // counting as an integer, as "007" shows below.
            for (int k = 0; k < len; k++)
                chars[k] = (char)('0' + (k == 0 ? random.Next(1, 10) : random.Next(10)));
            string digits = new(chars);
            string text = random.Next(4) switch
            {
                0 => digits,
                1 => digits + "." + random.Next(0, 99999),
                2 => digits + "e" + random.Next(-30, 30),
                _ => "-" + digits + "." + random.Next(0, 999) + "E+" + random.Next(0, 310),
            };
            double v = Read(text, out bool isInt, out long integer, out int used);
            Assert.Equal(text.Length, used);
            double expected = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Up to 19 digits can pass long.MaxValue, so plain digits may come back as a double
            // too. Comparing bits demands an exact result, with no tolerance.
            if (isInt)
                Assert.Equal(long.Parse(text, CultureInfo.InvariantCulture), integer);
            else
                Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(v));
        }
    }

    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("-0", false, 0)]
    [InlineData("9223372036854775807", true, long.MaxValue)]
    [InlineData("-9223372036854775808", true, long.MinValue)]
    [InlineData("9223372036854775808", false, 0)]
    [InlineData("007", false, 0)]
    [InlineData("+5", false, 0)]
    [InlineData("1.0", false, 0)]
    public void OnlyPlainJsonIntegersBecomeIntegers(string text, bool isInteger, long value)
    {
        Read(text, out bool isInt, out long integer, out _);
        Assert.Equal(isInteger, isInt);
        if (isInteger)
            Assert.Equal(value, integer);
    }

    /// <summary>
    /// -2.5 at one digit is a tie and goes to the even 2. 100 at precision 1 has exponent 2, which
    /// is not below the precision, so it takes exponent form.
    /// </summary>
    [Theory]
    [InlineData(0.1, 14, "0.1")]
    [InlineData(1e21, 14, "1e+21")]
    [InlineData(123456789012345.0, 14, "1.2345678901234e+14")]
    [InlineData(1e-5, 14, "1e-05")]
    [InlineData(0.0001, 14, "0.0001")]
    [InlineData(100, 1, "1e+02")]
    [InlineData(-2.5, 1, "-2")]
    [InlineData(5e-324, 14, "4.9406564584125e-324")]
    public void FormatsLikePrintfG(double v, int precision, string expected)
    {
        Span<byte> buf = stackalloc byte[40];
        int n = NumberText.FormatG(v, precision, buf);
        Assert.Equal(expected, Encoding.ASCII.GetString(buf[..n]));
    }
}
