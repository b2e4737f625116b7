using System.Numerics;

namespace Emberkit.Engine.UI;

/// <summary>A half-line in world space, from a point along a direction.</summary>
/// <param name="Origin">The point the ray starts from.</param>
/// <param name="Direction">The direction the ray runs in; a unit vector when made by a camera.</param>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> lengths of the direction along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
