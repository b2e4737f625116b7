namespace Emberkit.Engine.UI;

/// <summary>Where text or children sit inside their rectangle.</summary>
public enum TextPlacement
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextPlacementMath
{
    /// <summary>0, 0.5 or 1 across (left to right) for an anchor.</summary>
    public static float Horizontal(TextPlacement a) => ((int)a % 3) * 0.5f;

    /// <summary>0, 0.5 or 1 upwards (bottom to top) for an anchor.</summary>
    public static float Vertical(TextPlacement a) => 1f - ((int)a / 3) * 0.5f;
}
