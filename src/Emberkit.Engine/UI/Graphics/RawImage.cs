using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI;

/// <summary>Draws a texture (or the part <see cref="UVRect"/> selects) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; MarkAllDirty(); } }

    /// <summary>Part of the texture drawn, in UV units (0..1, origin bottom-left).</summary>
    public Rect UVRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; MarkMeshDirty(); } }

    public override Texture MainTexture => _texture ?? Rendering.Texture.White;

    public override void SetNaturalSize()
    {
        if (_texture is null) return;
        var rt = RectangleTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeOffset = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var r = GetDrawRect();
        mesh.AddQuad(r.Min, r.Max, Color, _uvRect.Min, _uvRect.Max);
    }
}
