using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// A sprite placed in the world (not on a canvas), drawn through the main camera before the canvases,
/// in <see cref="SortingOrder"/> order. Its size in world units is its pixel size over its pixels per unit.
/// </summary>
public sealed class WorldSprite : Behaviour
{
    internal int RegistrationSequence;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public Material? Material { get; set; }

    protected override void OnActivated() => UISystem.Of(Host).Register(this);
    protected override void OnDeactivated() => UISystem.Of(Host).Unregister(this);

    /// <summary>The four corners in screen pixels (bottom-left, top-left, top-right, bottom-right).</summary>
    internal void GetQuad(Span<MeshVertex> quad, Camera camera)
    {
        var sprite = Sprite!;
        var size = sprite.Size / sprite.PixelDensity;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var uv = sprite.OuterUV;
        float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        var m = Transform.LocalToWorld;
        quad[0] = Corner(min.X, min.Y, u0, v0);
        quad[1] = Corner(min.X, max.Y, u0, v1);
        quad[2] = Corner(max.X, max.Y, u1, v1);
        quad[3] = Corner(max.X, min.Y, u1, v0);

        MeshVertex Corner(float x, float y, float u, float v)
        {
            var p = camera.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m)) with { Z = 0 };
            return new MeshVertex(p, Color, new Vector2(u, v));
        }
    }
}
