using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI.Layout;
using Emberkit.Engine.UI.Text;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// A text graphic: draws <see cref="Text"/> with a <see cref="Font"/> (the default font when none is set)
/// at <see cref="FontSize"/> UI units, aligned to one of nine anchors, wrapped or overflowing, with
/// colour mark-up when <see cref="RichText"/> is on. Glyphs are rasterised at the canvas's scale so text
/// stays sharp on any screen. Each glyph is one quad (six vertices in the triangle stream).
/// </summary>
public sealed class Label : Graphic, ILayoutSizeSource
{
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private TextPlacement _alignment = TextPlacement.UpperLeft;
    private HorizontalOverflowMode _horizontal = HorizontalOverflowMode.Wrap;
    private VerticalOverflowMode _vertical = VerticalOverflowMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true, _bestFit;
    private int _minSize = 10, _maxSize = 40;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private int _builtAtlasVersion = -1;
    private float _builtRasterScale = 1;
    private (string Text, int Size, float Width, float PrefWidth, float PrefHeight)? _preferred;

    /// <summary>A label on no object yet; scripts add one to an object with obj:AttachComponent("Label").</summary>
    public Label() { }

    /// <summary>
    /// Font the text is drawn with; <see cref="Font.Default"/> when none is set (setting null goes back to it).
    /// </summary>
    public Font Font { get => _font ?? Font.Default; set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); } }

    /// <summary>The text shown, with mark-up when <see cref="RichText"/> is on; null is stored as "".</summary>
    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Changed(); } }

    /// <summary>Size in UI units (at least 1, 14 by default).</summary>
    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize == value) return; _fontSize = value; Changed(); } }

    /// <summary>Where the text block sits in the rectangle, and how each line is aligned; upper left by default.</summary>
    public TextPlacement Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; MarkMeshDirty(); } }

    /// <summary>Whether lines wrap at the rectangle's width (the default) or run past it.</summary>
    public HorizontalOverflowMode HorizontalOverflow { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; Changed(); } }

    /// <summary>Whether lines that do not fit the rectangle's height are dropped (the default) or drawn past it.</summary>
    public VerticalOverflowMode VerticalOverflow { get => _vertical; set { if (_vertical == value) return; _vertical = value; MarkMeshDirty(); } }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }

    /// <summary>
    /// Whether &lt;color&gt; and &lt;size&gt; tags in <see cref="Text"/> are read as mark-up (on by default;
    /// &lt;b&gt; and &lt;i&gt; are accepted and dropped) or shown as they are.
    /// </summary>
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; Changed(); } }

    /// <summary>Picks the largest size between the limits at which the text fits its rectangle.</summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Changed(); } }
    /// <summary>Smallest size <see cref="BestFit"/> may choose (at least 1, 10 by default).</summary>
    public int BestFitMinSize { get => _minSize; set { _minSize = Math.Max(1, value); Changed(); } }
    /// <summary>Largest size <see cref="BestFit"/> may choose (at least 1, 40 by default).</summary>
    public int BestFitMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); Changed(); } }

    /// <summary>The size the last build used (differs from <see cref="FontSize"/> with best fit).</summary>
    public int FittedFontSize { get; private set; }

    /// <summary>Lines drawn by the last build.</summary>
    public int LineCount { get; private set; }

    /// <summary>The font's glyph atlas.</summary>
    public override Texture MainTexture => Font.Atlas;

    private void Changed()
    {
        _preferred = null;
        MarkMeshDirty();
    }

    /// <inheritdoc/>
    protected override bool IsMeshOutOfDate => _builtAtlasVersion != Font.AtlasVersion || _builtRasterScale != RasterScale();

    private float RasterScale()
    {
        if (!IsAttached) return 1;
        var canvas = FirstComponentAbove<Canvas>();
        return canvas is null ? 1 : Math.Clamp(canvas.RootCanvas.ScaleFactor, 0.25f, 4f);
    }

    // ---- measuring --------------------------------------------------------------------------------

    private void LayOut(TextLayout layout, float size, bool wrap, float width)
    {
        RichText_Parse(layout, size);
        layout.Measure(Font);
        layout.BreakLines(wrap, width, size);
    }

    private void RichText_Parse(TextLayout layout, float size) => Emberkit.Engine.UI.Text.RichText.Parse(_text, _richText, size, layout.Chars);

    /// <summary>Width of the text on one line per line feed (no wrapping), in UI units.</summary>
    public float WantedWidth => Preferred().PrefWidth;

    /// <summary>Height of the text wrapped at the rectangle's current width, in UI units.</summary>
    public float WantedHeight => Preferred().PrefHeight;

    private (string Text, int Size, float Width, float PrefWidth, float PrefHeight) Preferred()
    {
        float width = IsAttached ? RectangleTransform.Rect.Width : 0;
        if (_preferred is { } p && ReferenceEquals(p.Text, _text) && p.Size == _fontSize && p.Width == width) return p;
        LayOut(_measure, _fontSize, false, 0);
        float prefWidth = _measure.MaxLineWidth;
        if (_horizontal == HorizontalOverflowMode.Wrap) LayOut(_measure, _fontSize, true, width);
        float prefHeight = _measure.Height(Font, _lineSpacing);
        var result = (_text, _fontSize, width, prefWidth, prefHeight);
        _preferred = result;
        return result;
    }

    /// <summary>Layout minimum width: 0.</summary>
    public float MinWidth => 0;
    /// <summary>Layout flexible width: -1, no opinion.</summary>
    public float StretchWidth => -1;
    /// <summary>Layout minimum height: 0.</summary>
    public float MinHeight => 0;
    /// <summary>Layout flexible height: -1, no opinion.</summary>
    public float StretchHeight => -1;
    /// <summary>Layout priority 0, so a <see cref="LayoutSizeHints"/> on the same object (priority 1) wins.</summary>
    public int HintPriority => 0;

    // ---- the mesh ---------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void BuildMesh(MeshBuilder mesh)
    {
        var font = Font;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int version = font.AtlasVersion;
            int start = mesh.VertexCount;
            Build(mesh, font);
            _builtAtlasVersion = font.AtlasVersion;
            if (version == font.AtlasVersion) return;
            // The atlas grew while glyphs were added: earlier UVs are stale, build again.
            mesh.Clear();
        }
    }

    private void Build(MeshBuilder mesh, Font font)
    {
        var rect = GetDrawRect();
        float rs = RasterScale();
        _builtRasterScale = rs;
        bool wrap = _horizontal == HorizontalOverflowMode.Wrap;
        int size = _fontSize;
        if (_bestFit) size = BestFitSize(rect, wrap);
        FittedFontSize = size;
        LayOut(_layout, size, wrap, rect.Width);

        float h = TextPlacementMath.Horizontal(_alignment), v = TextPlacementMath.Vertical(_alignment);
        var lines = _layout.Lines;
        int visible = lines.Count;
        float blockHeight = _layout.Height(font, _lineSpacing);
        if (_vertical == VerticalOverflowMode.Truncate)
        {
            float used = 0;
            visible = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                float lh = font.LineHeight(lines[i].Size) * (i == 0 ? 1 : _lineSpacing);
                if (used + lh > rect.Height + 0.01f) break;
                used += lh;
                visible++;
            }
            blockHeight = used;
            if (visible < lines.Count && SceneObject.Host.GetService<TextFitCheck>() is { } check)
                check.Report(this, _text, ShownText(visible), rect.Width, rect.Height, size);
        }
        LineCount = visible;
        float top = rect.YMax - (rect.Height - blockHeight) * (1 - v);
        var atlas = font.Atlas;
        float aw = atlas.Width, ah = atlas.Height;
        float baselineTop = top;
        for (int li = 0; li < visible; li++)
        {
            var line = lines[li];
            float lineHeight = font.LineHeight(line.Size);
            float baseline = li == 0 ? baselineTop - font.Ascent(line.Size) : baselineTop - font.Ascent(line.Size);
            float pen = rect.X + (rect.Width - line.Width) * h;
            for (int k = line.Start; k < line.End; k++)
            {
                var c = _layout.Chars[k];
                if (!TextLayout.IsSpace(c.Codepoint))
                {
                    var g = font.GetGlyph(c.Codepoint, (int)MathF.Round(c.Size * rs));
                    if (g.Width > 0)
                    {
                        // Raster pixels back to UI units; the glyph's box is measured down from the baseline.
                        float k0 = 1f / rs * (c.Size * rs / MathF.Max(1, MathF.Round(c.Size * rs)));
                        float x0 = pen + g.OffsetX * k0, x1 = x0 + g.Width * k0;
                        float y1 = baseline - g.OffsetY * k0, y0 = y1 - g.Height * k0;
                        var color = c.Color is { } rc ? rc with { A = rc.A * Color.A } : Color;
                        mesh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color,
                            new Vector2(g.X / aw, 1 - (g.Y + g.Height) / ah), new Vector2((g.X + g.Width) / aw, 1 - g.Y / ah));
                    }
                }
                pen += c.Advance;
            }
            baselineTop -= lineHeight * _lineSpacing;
        }
    }

    /// <summary>The characters of the first <paramref name="lines"/> laid-out lines.</summary>
    private string ShownText(int lines)
    {
        var shown = new System.Text.StringBuilder();
        for (int li = 0; li < lines; li++)
        {
            if (li > 0) shown.Append(' ');
            var line = _layout.Lines[li];
            for (int k = line.Start; k < line.End; k++) shown.Append(System.Text.Rune.IsValid(_layout.Chars[k].Codepoint) ? char.ConvertFromUtf32(_layout.Chars[k].Codepoint) : "?");
        }
        return shown.ToString().Trim();
    }

    private int BestFitSize(Rect rect, bool wrap)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            LayOut(_measure, mid, wrap, rect.Width);
            bool fits = _measure.Height(Font, _lineSpacing) <= rect.Height + 0.01f && (wrap || _measure.MaxLineWidth <= rect.Width + 0.01f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    // ---- caret support (plain text) ---------------------------------------------------------------

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of <see cref="Text"/> sits in local space
    /// (x, and the bottom and top of its line), after the last build. Mark-up is not accounted for.
    /// </summary>
    public (float X, float Bottom, float Top) GetCaretPosition(int index)
    {
        var font = Font;
        var rect = GetDrawRect();
        var lines = _layout.Lines;
        if (lines.Count == 0) LayOut(_layout, _fontSize, _horizontal == HorizontalOverflowMode.Wrap, rect.Width);
        int size = FittedFontSize > 0 ? FittedFontSize : _fontSize;
        float h = TextPlacementMath.Horizontal(_alignment), v = TextPlacementMath.Vertical(_alignment);
        float blockHeight = _layout.Height(font, _lineSpacing);
        float top = rect.YMax - (rect.Height - blockHeight) * (1 - v);
        int charIndex = CharIndexForTextIndex(index);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            bool last = li == lines.Count - 1;
            if (charIndex <= line.End || last)
            {
                float x = rect.X + (rect.Width - line.Width) * h;
                for (int k = line.Start; k < Math.Min(charIndex, line.End); k++) x += _layout.Chars[k].Advance;
                float lh = font.LineHeight(line.Size > 0 ? line.Size : size);
                return (x, top - lh, top);
            }
            top -= font.LineHeight(line.Size) * _lineSpacing;
        }
        return (rect.X, rect.YMax - font.LineHeight(size), rect.YMax);
    }

    /// <summary>The index in <see cref="Text"/> nearest to a local point, after the last build (plain text).</summary>
    public int GetIndexAtPosition(Vector2 local)
    {
        var font = Font;
        var rect = GetDrawRect();
        var lines = _layout.Lines;
        if (lines.Count == 0) return 0;
        float h = TextPlacementMath.Horizontal(_alignment), v = TextPlacementMath.Vertical(_alignment);
        float top = rect.YMax - (rect.Height - _layout.Height(font, _lineSpacing)) * (1 - v);
        int li = 0;
        for (; li < lines.Count - 1; li++)
        {
            float lh = font.LineHeight(lines[li].Size) * _lineSpacing;
            if (local.Y > top - lh) break;
            top -= lh;
        }
        var line = lines[li];
        float x = rect.X + (rect.Width - line.Width) * h;
        int k = line.Start;
        for (; k < line.End; k++)
        {
            float adv = _layout.Chars[k].Advance;
            if (local.X < x + adv / 2) break;
            x += adv;
        }
        return TextIndexForCharIndex(k);
    }

    private int CharIndexForTextIndex(int textIndex)
    {
        // Without mark-up, styled characters map to text positions except for surrogate pairs and CRs.
        int ci = 0;
        for (int i = 0; i < Math.Min(textIndex, _text.Length); i++)
        {
            if (_text[i] == '\r') continue;
            if (char.IsLowSurrogate(_text[i])) continue;
            ci++;
        }
        return ci;
    }

    private int TextIndexForCharIndex(int charIndex)
    {
        int ci = 0;
        for (int i = 0; i < _text.Length; i++)
        {
            if (ci == charIndex) return i;
            if (_text[i] == '\r' || char.IsLowSurrogate(_text[i])) continue;
            ci++;
        }
        return _text.Length;
    }
}
