using System.Numerics;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>One graphic under a screen point, as a raycast found it.</summary>
public struct PointerHit
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Camera? Camera;
    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float Distance;
    /// <summary>Draw order of the graphic (higher is drawn later, on top).</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    /// <summary>Place in the result list (0 is the top-most).</summary>
    public int Index;

    public readonly bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth})" : "nothing";
}
