using Emberkit.Engine.Mathematics;

namespace Emberkit.Shell.UI;

/// <summary>The two-colour blend the gradient effects share: 8 bits per channel, truncated.</summary>
internal static class GradientBlend
{
    /// <summary>
    /// The blend factor of <paramref name="value"/> between <paramref name="lo"/> and <paramref name="hi"/>.
    /// A flat range (every vertex at one coordinate) has no factor of its own; it takes 1, the far colour.
    /// </summary>
    public static float Factor(float value, float lo, float hi) => hi > lo ? (value - lo) / (hi - lo) : 1f;

    /// <summary>From <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1), t clamped, each channel truncated.</summary>
    public static Color Blend(Color from, Color to, float t)
    {
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0f, 1f);
        var (ar, ag, ab, aa) = from.ToBytes();
        var (br, bg, bb, ba) = to.ToBytes();
        return Color.FromBytes(Channel(ar, br, t), Channel(ag, bg, t), Channel(ab, bb, t), Channel(aa, ba, t));
    }

    private static byte Channel(byte a, byte b, float t) => (byte)(int)(a + (b - a) * t);
}
