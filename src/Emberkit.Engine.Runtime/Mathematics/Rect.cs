using System.Globalization;
using System.Numerics;

namespace Emberkit.Engine.Mathematics;

/// <summary>An axis-aligned rectangle given by its minimum corner and its size (y grows upwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// The rectangle spanning <paramref name="min"/> to <paramref name="max"/>; a max below min gives a negative
    /// size.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Left edge.</summary>
    public float XMin => X;
    /// <summary>Bottom edge (y grows upwards).</summary>
    public float YMin => Y;
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The minimum corner (left, bottom).</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The maximum corner (right, top).</summary>
    public Vector2 Max => new(XMax, YMax);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>The minimum corner, the same as <see cref="Min"/>.</summary>
    public Vector2 Position => new(X, Y);

    /// <summary>Whether <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>Whether the two rectangles share area; touching edges do not count.</summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>"(x:..., y:..., width:..., height:...)" with two decimals, culture-independent.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.00}, y:{Y:0.00}, width:{Width:0.00}, height:{Height:0.00})");
}
