using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>
/// Clips everything below its object (and its own graphic) to its rectangle on screen. Clipped parts are
/// neither drawn nor hit by pointer raycasts. Nested masks intersect.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>Extra margin in screen pixels added around the rectangle before clipping.</summary>
    public float Padding { get; set; }
}
