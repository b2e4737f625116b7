/*
 * Builds the mesh for a sprite or a flat colour over a rectangle and reports the sprite's size to
 * layout. The setters store a new value and mark the graphic dirty, leaving the work to BuildMesh,
 * which picks a way of drawing from the mode, the sprite and its borders. Simple and Filled first
 * pass the rectangle through KeepAspectRect. The fill origin is kept as a plain int, and the
 * current fill shape decides which origin enum it is read by.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI;

public enum ImageMode { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillShape { Horizontal = 0, Vertical = 1, QuarterCircle = 2, HalfCircle = 3, FullCircle = 4 }

/// <summary>Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top.</summary>
public enum HorizontalFillOrigin { Left = 0, Right = 1 }
public enum VerticalFillOrigin { Bottom = 0, Top = 1 }
public enum QuarterFillOrigin { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
public enum HalfFillOrigin { Bottom = 0, Left = 1, Top = 2, Right = 3 }
/// <summary>
/// Runs anticlockwise from the bottom while HalfFillOrigin runs clockwise, so 1 is Right here but
/// Left there.
/// </summary>
public enum FullFillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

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

    /// <summary>
    /// Marks everything dirty, not just the mesh, since another sprite can also change MainTexture
    /// and the wanted sizes.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; MarkAllDirty(); } }
    public ImageMode Type { get => _type; set { if (_type == value) return; _type = value; MarkMeshDirty(); } }
    public bool KeepAspect { get => _keepAspect; set { if (_keepAspect == value) return; _keepAspect = value; MarkMeshDirty(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; MarkMeshDirty(); } }
    /// <summary>
    /// A new shape resets the origin to 0, because the same number names a different side in
    /// another shape. Set FillShape before FillOrigin, or the origin is lost.
    /// </summary>
    public FillShape FillShape { get => _fillShape; set { if (_fillShape == value) return; _fillShape = value; _fillOrigin = 0; MarkMeshDirty(); } }

    /// <summary>Filled part, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = Math.Clamp(value, 0f, 1f); if (_fillAmount == v) return; _fillAmount = v; MarkMeshDirty(); }
    }

    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; MarkMeshDirty(); } }

    /// <summary>Where the fill starts; the meaning depends on <see cref="FillShape"/> (see the Origin enums).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; MarkMeshDirty(); } }

    /// <summary>Divides sliced borders and native sizes (2 draws borders half as wide).</summary>
    public float PixelDensityMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = Math.Max(0.01f, value); MarkMeshDirty(); } }

    public override Texture MainTexture => _sprite?.Texture ?? Texture.White;

    public bool HasBorder => _sprite is { } s && s.Border != Vector4.Zero;

    /// <summary>
    /// Does nothing without a sprite. A 200x100 sprite with a multiplier of 2 gives a size of
    /// 100x50.
    /// </summary>
    public override void SetNaturalSize()
    {
        if (_sprite is null) return;
        var rt = RectangleTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeOffset = _sprite.Size / _ppuMultiplier;
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var rect = GetDrawRect();
        var uv = _sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            // The guard covers both modes, so a bordered sprite goes to Sliced even when the mode
            // is Tiled. HasBorder also ensures that _sprite is not null here.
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
            // Sliced without borders and Tiled without a sprite also land here and stretch one
            // quad over the full rectangle; only Simple applies KeepAspect.
            default:
                if (_type == ImageMode.Simple) rect = KeepAspectRect(rect);
                mesh.AddQuad(rect.Min, rect.Max, Color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>
    /// Fits the sprite's proportions inside r and splits the spare room by the pivot. A 200x100
    /// sprite in a 100x100 rectangle has ratio 2 against 1, so the height becomes 50 and, with
    /// pivot 0.5, Y moves by 25. A height of zero on either side returns r unchanged, which avoids
    /// dividing by it.
    /// </summary>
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

    public float MinWidth => 0;
    /// <summary>
    /// Without a sprite this asks for 0, which counts as an opinion in layout, unlike the -1 of the
    /// stretch sizes.
    /// </summary>
    public float WantedWidth => _sprite is null ? 0 : _sprite.Rect.Width / _ppuMultiplier;
    public float StretchWidth => -1;
    public float MinHeight => 0;
    public float WantedHeight => _sprite is null ? 0 : _sprite.Rect.Height / _ppuMultiplier;
    public float StretchHeight => -1;
    public int HintPriority => 0;
}
