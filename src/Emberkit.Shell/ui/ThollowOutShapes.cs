using System.Numerics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI;

// The cut-out shapes of a mask. Coordinates are points in the local space of the mask's rectangle:
// UI units, origin at its pivot, x to the right, y up.

/// <summary>A rectangular hole given by its upper-left and lower-right corners.</summary>
[ScriptClass]
public sealed class RectThollowOut
{
    /// <summary>An empty rectangle at the origin (templates fill in the corners).</summary>
    public RectThollowOut() { }

    /// <summary>
    /// A rectangle with upper-left corner <paramref name="upLeft"/> and lower-right corner
    /// <paramref name="downRight"/>.
    /// </summary>
    public RectThollowOut(Vector2 upLeft, Vector2 downRight)
    {
        UpLeftConsor = upLeft;
        DownRightConsor = downRight;
    }

    /// <summary>The upper-left corner.</summary>
    public Vector2 UpLeftConsor;

    /// <summary>The lower-right corner.</summary>
    public Vector2 DownRightConsor;

    /// <summary>Strictly inside: a point on an edge is outside. Swapped corners contain nothing.</summary>
    public bool Contains(Vector2 p) =>
        UpLeftConsor.X < p.X && p.X < DownRightConsor.X && DownRightConsor.Y < p.Y && p.Y < UpLeftConsor.Y;
}

/// <summary>A round hole given by its centre and any point on its rim.</summary>
[ScriptClass]
public sealed class CycleThollowOut
{
    /// <summary>An empty circle at the origin (templates fill in the centre and rim point).</summary>
    public CycleThollowOut() { }

    /// <summary>A circle around <paramref name="center"/> through <paramref name="cyclePoint"/>.</summary>
    public CycleThollowOut(Vector2 center, Vector2 cyclePoint)
    {
        Center = center;
        CyclePoint = cyclePoint;
    }

    /// <summary>The centre.</summary>
    public Vector2 Center;

    /// <summary>Any point on the rim: the radius is its distance from the centre.</summary>
    public Vector2 CyclePoint;

    /// <summary>Strictly inside the rim; a rim point equal to the centre makes an empty circle.</summary>
    public bool Contains(Vector2 p) => Vector2.DistanceSquared(p, Center) < Vector2.DistanceSquared(CyclePoint, Center);
}

/// <summary>An elliptic hole given by its two foci and the sum of a rim point's distances to them.</summary>
[ScriptClass]
public sealed class EllipseThollowOut
{
    /// <summary>An empty ellipse at the origin (templates fill in the foci and length).</summary>
    public EllipseThollowOut() { }

    /// <summary>
    /// An ellipse with foci <paramref name="left"/> and <paramref name="right"/> and distance sum
    /// <paramref name="length"/>.
    /// </summary>
    public EllipseThollowOut(Vector2 left, Vector2 right, float length)
    {
        Left = left;
        Right = right;
        this.length = length;
    }

    /// <summary>The first focus.</summary>
    public Vector2 Left;

    /// <summary>The second focus.</summary>
    public Vector2 Right;

    /// <summary>The major axis; no greater than the foci's distance means an empty ellipse.</summary>
    public float length;

    /// <summary>
    /// Strictly inside: the point's distances to the two foci add up to less than <see cref="length"/>.
    /// </summary>
    public bool Contains(Vector2 p) => Vector2.Distance(p, Left) + Vector2.Distance(p, Right) < length;
}
