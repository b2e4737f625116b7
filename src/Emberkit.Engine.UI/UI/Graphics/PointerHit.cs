using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>One graphic under a screen point, as a raycast found it.</summary>
public struct PointerHit
{
    /// <summary>The object of the graphic that was hit; null when nothing was.</summary>
    public SceneObject? SceneObject;
    /// <summary>The graphic that was hit.</summary>
    public Graphic? Graphic;
    /// <summary>The camera the graphic was seen through; null for overlay canvases.</summary>
    public Camera? Camera;
    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float Distance;
    /// <summary>Draw order of the graphic (higher is drawn later, on top).</summary>
    public int Depth;
    /// <summary>The sorting order of the canvas the graphic is drawn in.</summary>
    public int SortingOrder;
    /// <summary>The screen point that was tested, in pixels.</summary>
    public Vector2 ScreenPosition;
    /// <summary>Where the screen point meets the graphic's plane, in world space.</summary>
    public Vector3 WorldPosition;
    /// <summary>Place in the result list (0 is the top-most).</summary>
    public int Index;

    /// <summary>True when the hit names an object that is not destroyed.</summary>
    public readonly bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;

    /// <summary>The hit object's name and depth, or "nothing".</summary>
    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth})" : "nothing";
}
