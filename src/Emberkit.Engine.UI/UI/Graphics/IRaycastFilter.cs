using System.Numerics;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// Answers whether a screen point hits its object, for pointer raycasts (a mask with holes says "no"
/// inside its holes). Components on the graphic's object and on its ancestors up to the canvas are asked.
/// </summary>
public interface IRaycastFilter
{
    /// <summary>
    /// Whether <paramref name="screenPoint"/> (pixels) counts as a hit; <paramref name="eventCamera"/> is the
    /// canvas's camera, null for a screen-overlay canvas. False lets the pointer fall through to what lies
    /// below.
    /// </summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
