using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI.Layout;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>How an <see cref="Image"/> lays its sprite over its rectangle.</summary>
public enum ImageMode
{
    /// <summary>The whole sprite stretched over the rectangle (or fitted inside it with <see cref="Image.KeepAspect"/>).</summary>
    Simple = 0,
    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch (plain stretch without borders).</summary>
    Sliced = 1,
    /// <summary>The sprite repeated at its size from the lower-left corner; with borders, sliced like <see cref="Sliced"/>.</summary>
    Tiled = 2,
    /// <summary>Only the part <see cref="Image.FillAmount"/> of the sprite, cut as <see cref="Image.FillShape"/> says.</summary>
    Filled = 3,
}

/// <summary>How a filled <see cref="Image"/> cuts its sprite; radial fills sweep round a centre.</summary>
public enum FillShape
{
    /// <summary>Grows from the left or right edge (<see cref="HorizontalFillOrigin"/>).</summary>
    Horizontal = 0,
    /// <summary>Grows from the bottom or top edge (<see cref="VerticalFillOrigin"/>).</summary>
    Vertical = 1,
    /// <summary>Sweeps 90 degrees round a corner (<see cref="QuarterFillOrigin"/>).</summary>
    QuarterCircle = 2,
    /// <summary>Sweeps 180 degrees round the middle of an edge (<see cref="HalfFillOrigin"/>).</summary>
    HalfCircle = 3,
    /// <summary>Sweeps 360 degrees round the centre, starting at an edge (<see cref="FullFillOrigin"/>); the default.</summary>
    FullCircle = 4,
}

/// <summary>Edge a <see cref="FillShape.Horizontal"/> fill starts from (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum HorizontalFillOrigin
{
    /// <summary>Fills from the left edge to the right.</summary>
    Left = 0,
    /// <summary>Fills from the right edge to the left.</summary>
    Right = 1,
}

/// <summary>Edge a <see cref="FillShape.Vertical"/> fill starts from (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum VerticalFillOrigin
{
    /// <summary>Fills from the bottom edge up.</summary>
    Bottom = 0,
    /// <summary>Fills from the top edge down.</summary>
    Top = 1,
}

/// <summary>Corner a <see cref="FillShape.QuarterCircle"/> fill sweeps round (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum QuarterFillOrigin
{
    /// <summary>Round the lower-left corner.</summary>
    BottomLeft = 0,
    /// <summary>Round the upper-left corner.</summary>
    TopLeft = 1,
    /// <summary>Round the upper-right corner.</summary>
    TopRight = 2,
    /// <summary>Round the lower-right corner.</summary>
    BottomRight = 3,
}

/// <summary>Edge whose middle a <see cref="FillShape.HalfCircle"/> fill sweeps round (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum HalfFillOrigin
{
    /// <summary>Round the middle of the bottom edge.</summary>
    Bottom = 0,
    /// <summary>Round the middle of the left edge.</summary>
    Left = 1,
    /// <summary>Round the middle of the top edge.</summary>
    Top = 2,
    /// <summary>Round the middle of the right edge.</summary>
    Right = 3,
}

/// <summary>Edge a <see cref="FillShape.FullCircle"/> fill starts at, sweeping round the centre (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum FullFillOrigin
{
    /// <summary>Starts pointing down, at the middle of the bottom edge.</summary>
    Bottom = 0,
    /// <summary>Starts pointing right, at the middle of the right edge.</summary>
    Right = 1,
    /// <summary>Starts pointing up, at the middle of the top edge.</summary>
    Top = 2,
    /// <summary>Starts pointing left, at the middle of the left edge.</summary>
    Left = 3,
}

/// <summary>
/// Draws a sprite (or a plain colour) over its rectangle: stretched, nine-sliced by the sprite's borders,
/// tiled, or partly filled (horizontally, vertically or radially, by <see cref="FillAmount"/>).
/// </summary>
public class Image : Graphic, ILayoutSizeSource
{
    private Sprite? _sprite;
    private ImageMode _type;
    private bool _keepAspect, _fillCenter = true, _fillClockwise = true;
    private FillShape _fillShape = FillShape.FullCircle;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _ppuMultiplier = 1f;

    /// <summary>An image on no object yet; scripts add one to an object with obj:AttachComponent("Image").</summary>
    public Image() { }

    /// <summary>
    /// Sprite drawn; null draws a plain rectangle in <see cref="Graphic.Color"/>. Changing it rebuilds mesh and
    /// material.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; MarkAllDirty(); } }
    /// <summary>How the sprite covers the rectangle; <see cref="ImageMode.Simple"/> by default.</summary>
    public ImageMode Type { get => _type; set { if (_type == value) return; _type = value; MarkMeshDirty(); } }
    /// <summary>
    /// With <see cref="ImageMode.Simple"/> or <see cref="ImageMode.Filled"/>, fits the sprite inside the
    /// rectangle at its own aspect ratio, placed by the rectangle's pivot, instead of stretching it. Off by
    /// default.
    /// </summary>
    public bool KeepAspect { get => _keepAspect; set { if (_keepAspect == value) return; _keepAspect = value; MarkMeshDirty(); } }
    /// <summary>
    /// With a nine-sliced sprite, whether the centre cell is drawn (off leaves a frame with a hole). On by
    /// default.
    /// </summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; MarkMeshDirty(); } }
    /// <summary>
    /// How <see cref="ImageMode.Filled"/> cuts the sprite; <see cref="FillShape.FullCircle"/> by default.
    /// Setting it resets <see cref="FillOrigin"/> to 0.
    /// </summary>
    public FillShape FillShape { get => _fillShape; set { if (_fillShape == value) return; _fillShape = value; _fillOrigin = 0; MarkMeshDirty(); } }

    /// <summary>Filled part, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = Math.Clamp(value, 0f, 1f); if (_fillAmount == v) return; _fillAmount = v; MarkMeshDirty(); }
    }

    /// <summary>Direction of a radial fill's sweep; clockwise by default. Horizontal and vertical fills ignore it.</summary>
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; MarkMeshDirty(); } }

    /// <summary>Where the fill starts; the meaning depends on <see cref="FillShape"/> (see the Origin enums).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; MarkMeshDirty(); } }

    /// <summary>Divides sliced borders and native sizes (2 draws borders half as wide).</summary>
    public float PixelDensityMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = Math.Max(0.01f, value); MarkMeshDirty(); } }

    /// <summary>The sprite's texture, or plain white without a sprite.</summary>
    public override Texture MainTexture => _sprite?.Texture ?? Texture.White;

    /// <summary>Whether the sprite has nine-slice borders (so sliced and tiled modes slice it).</summary>
    public bool HasBorder => _sprite is { } s && s.Border != Vector4.Zero;

    /// <summary>
    /// Sizes the rectangle to the sprite's pixel size divided by <see cref="PixelDensityMultiplier"/>,
    /// collapsing its anchors to <see cref="RectangleTransform.AnchorMin"/>. Does nothing without a sprite.
    /// </summary>
    public override void SetNaturalSize()
    {
        if (_sprite is null) return;
        var rt = RectangleTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeOffset = _sprite.Size / _ppuMultiplier;
    }

    /// <inheritdoc/>
    protected override void BuildMesh(MeshBuilder mesh)
    {
        var rect = GetDrawRect();
        var uv = _sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            case ImageMode.Sliced or ImageMode.Tiled when HasBorder:
                ImageMeshes.Sliced(mesh, rect, _sprite!, Color, _fillCenter, _ppuMultiplier);
                break;
            case ImageMode.Tiled when _sprite is not null:
                ImageMeshes.Tiled(mesh, rect, uv, _sprite.Size / _ppuMultiplier, Color);
                break;
            case ImageMode.Filled:
                rect = KeepAspectRect(rect);
                ImageMeshes.Filled(mesh, rect, uv, Color, _fillShape, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                if (_type == ImageMode.Simple) rect = KeepAspectRect(rect);
                mesh.AddQuad(rect.Min, rect.Max, Color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    private Rect KeepAspectRect(Rect r)
    {
        if (!_keepAspect || _sprite is null || _sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectangleTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    // ---- layout: an image asks for its sprite's size ---------------------------------------------

    /// <summary>Layout minimum width: 0 (an image can shrink to nothing).</summary>
    public float MinWidth => 0;
    /// <summary>
    /// Layout preferred width: the sprite's pixel width divided by <see cref="PixelDensityMultiplier"/> (0
    /// without a sprite).
    /// </summary>
    public float WantedWidth => _sprite is null ? 0 : _sprite.Rect.Width / _ppuMultiplier;
    /// <summary>Layout flexible width: -1, no opinion.</summary>
    public float StretchWidth => -1;
    /// <summary>Layout minimum height: 0 (an image can shrink to nothing).</summary>
    public float MinHeight => 0;
    /// <summary>
    /// Layout preferred height: the sprite's pixel height divided by <see cref="PixelDensityMultiplier"/> (0
    /// without a sprite).
    /// </summary>
    public float WantedHeight => _sprite is null ? 0 : _sprite.Rect.Height / _ppuMultiplier;
    /// <summary>Layout flexible height: -1, no opinion.</summary>
    public float StretchHeight => -1;
    /// <summary>Layout priority 0, so a <see cref="LayoutSizeHints"/> on the same object (priority 1) wins.</summary>
    public int HintPriority => 0;
}
