using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>Draws a texture (or the part <see cref="UVRect"/> selects) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>A raw image on no object yet; scripts add one to an object with obj:AttachComponent("RawImage").</summary>
    public RawImage() { }

    /// <summary>Texture drawn; null draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; MarkAllDirty(); } }

    /// <summary>Part of the texture drawn, in UV units (0..1, origin bottom-left).</summary>
    public Rect UVRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; MarkMeshDirty(); } }

    /// <summary>The texture, or plain white without one.</summary>
    public override Texture MainTexture => _texture ?? Rendering.Texture.White;

    /// <summary>
    /// Sizes the rectangle to the pixels of the drawn part of the texture, collapsing its anchors to <see
    /// cref="RectangleTransform.AnchorMin"/>. Does nothing without a texture.
    /// </summary>
    public override void SetNaturalSize()
    {
        if (_texture is null) return;
        var rt = RectangleTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeOffset = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    /// <inheritdoc/>
    protected override void BuildMesh(MeshBuilder mesh)
    {
        var r = GetDrawRect();
        mesh.AddQuad(r.Min, r.Max, Color, _uvRect.Min, _uvRect.Max);
    }
}
