using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// A sprite placed in the world (not on a canvas), drawn through the main camera before the canvases,
/// in <see cref="SortingOrder"/> order. Its size in world units is its pixel size over its pixels per unit.
/// </summary>
public sealed class WorldSprite : Behaviour
{
    internal int RegistrationSequence;

    /// <summary>The sprite drawn; nothing is drawn while it is null.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Colour multiplied with the sprite; white by default.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }
    /// <summary>
    /// Draw order among world sprites: lower first; equal orders draw in the order the sprites were first
    /// activated.
    /// </summary>
    public int SortingOrder { get; set; }
    /// <summary>
    /// Name of the sorting layer, "Default" unless set. Kept for templates; drawing orders by <see
    /// cref="SortingOrder"/> alone.
    /// </summary>
    public string SortingLayer { get; set; } = "Default";
    /// <summary>Material to draw with, or null for the default sprite drawing.</summary>
    public Material? Material { get; set; }

    /// <summary>Registers the sprite with the host's UI system, so it is drawn.</summary>
    protected override void OnActivated() => UISystem.Of(Host).Register(this);
    /// <summary>Unregisters the sprite, so it is no longer drawn.</summary>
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
