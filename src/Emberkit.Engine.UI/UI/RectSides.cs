namespace Emberkit.Engine.UI;

/// <summary>An edge of a rectangle.</summary>
public enum RectEdge
{
    /// <summary>The left edge.</summary>
    Left = 0,
    /// <summary>The right edge.</summary>
    Right = 1,
    /// <summary>The top edge.</summary>
    Top = 2,
    /// <summary>The bottom edge.</summary>
    Bottom = 3,
}

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    /// <summary>Across, left to right (width).</summary>
    Horizontal = 0,
    /// <summary>Up and down (height).</summary>
    Vertical = 1,
}
