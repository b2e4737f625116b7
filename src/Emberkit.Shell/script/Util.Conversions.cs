using System.Globalization;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Script;

/// <summary>
/// The scripts' utility class: conversions, object-tree shortcuts, file helpers, network facts, logging,
/// a stopwatch and calls into the script VM by name. Every public static member is script-visible as
/// <c>Util.Name</c>; scripts may also make an instance (<c>Util()</c>), which has no state.
/// </summary>
[ScriptClass]
public partial class Util
{
    /// <summary>
    /// The general conversion to a 32-bit integer: numbers round to the nearest integer (ties to even),
    /// numeric text is parsed, nil is 0; anything else, or a value out of range, is an error.
    /// </summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The same conversion to 64 bits.</summary>
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Converts to a 32-bit float, then rounds to 2 decimal places (ties to even) by way of a 64-bit float.</summary>
    public static float Float(object o) => (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2);

    /// <summary>A random integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); <paramref name="min"/> when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max)
    {
        // 2^24 + 1 equally spaced steps reach both ends of the range.
        const int steps = 1 << 24;
        float t = System.Random.Shared.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>The part of <paramref name="uid"/> after its last "_" ("hero_12" gives "12"); the whole text without one.</summary>
    public static string Uid(string uid)
    {
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
