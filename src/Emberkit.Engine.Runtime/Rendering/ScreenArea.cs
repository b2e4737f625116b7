using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

/// <summary>Turns a capture rectangle into whole pixels the same way everywhere.</summary>
public static class ScreenArea
{
    /// <summary>Longest side a capture picture gets (the largest texture side GPUs commonly allow), so a
    /// wild rectangle from a script cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <summary>The area's size in whole pixels, truncated and held to 0..<see cref="MaxSide"/>.</summary>
    public static (int Width, int Height) Size(Rect area) =>
        (Math.Clamp(Truncate(area.Width), 0, MaxSide), Math.Clamp(Truncate(area.Height), 0, MaxSide));

    /// <summary>The area's minimum corner in whole pixels, truncated.</summary>
    public static (int X, int Y) Origin(Rect area) => (Truncate(area.X), Truncate(area.Y));

    private static int Truncate(float v) =>
        float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Truncate(v), int.MinValue / 2, int.MaxValue / 2);
}
