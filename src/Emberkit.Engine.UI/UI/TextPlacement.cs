namespace Emberkit.Engine.UI;

/// <summary>Where text or children sit inside their rectangle.</summary>
public enum TextPlacement
{
    /// <summary>At the top, against the left edge.</summary>
    UpperLeft,
    /// <summary>At the top, centred across.</summary>
    UpperCenter,
    /// <summary>At the top, against the right edge.</summary>
    UpperRight,
    /// <summary>Centred up and down, against the left edge.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred up and down, against the right edge.</summary>
    MiddleRight,
    /// <summary>At the bottom, against the left edge.</summary>
    LowerLeft,
    /// <summary>At the bottom, centred across.</summary>
    LowerCenter,
    /// <summary>At the bottom, against the right edge.</summary>
    LowerRight,
}

/// <summary>Turns a placement into fractions of its rectangle.</summary>
public static class TextPlacementMath
{
    /// <summary>0, 0.5 or 1 across (left to right) for an anchor.</summary>
    public static float Horizontal(TextPlacement a) => ((int)a % 3) * 0.5f;

    /// <summary>0, 0.5 or 1 upwards (bottom to top) for an anchor.</summary>
    public static float Vertical(TextPlacement a) => 1f - ((int)a / 3) * 0.5f;
}
