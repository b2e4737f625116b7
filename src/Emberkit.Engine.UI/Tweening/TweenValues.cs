using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Tweening;

/// <summary>Unclamped interpolation and sums of the tweenable value types.</summary>
internal static class TweenValues
{
    // The ends are returned as they are, so a finished tween sits exactly on its end value.
    public static float Lerp(float a, float b, double t) => t == 0 ? a : t == 1 ? b : (float)(a + (b - a) * t);
    public static Vector2 Lerp(Vector2 a, Vector2 b, double t) => t == 0 ? a : t == 1 ? b : a + (b - a) * (float)t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, double t) => t == 0 ? a : t == 1 ? b : a + (b - a) * (float)t;

    public static Color Lerp(Color a, Color b, double t)
    {
        if (t == 0) return a;
        if (t == 1) return b;
        float k = (float)t;
        return new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
    }

    public static float Add(float a, float b) => a + b;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Color Add(Color a, Color b) => a + b;

    /// <summary>Moves each end angle to within 180 degrees of the start angle.</summary>
    public static Vector3 ShortestAngles(Vector3 start, Vector3 end) =>
        new(start.X + Delta(start.X, end.X), start.Y + Delta(start.Y, end.Y), start.Z + Delta(start.Z, end.Z));

    private static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
