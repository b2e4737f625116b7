using StbTrueTypeSharp;

namespace Emberkit.Engine.UI.Text;

/// <summary>One face of a TrueType or OpenType font file (a collection file holds several), read with stb_truetype.</summary>
public sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndex = new();

    private FontFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>Name the face was loaded under (usually the file name without extension).</summary>
    public string Name { get; }

    /// <summary>Font units above the baseline (positive), below it (negative), and between lines.</summary>
    public int Ascent { get; }
    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }
    /// <summary>Font units of extra gap between lines.</summary>
    public int LineGap { get; }
    /// <summary>Font units in one em.</summary>
    public float UnitsPerEm { get; }

    /// <summary>Reads face <paramref name="index"/> of a font file's bytes; null when they are not a font this reader understands.</summary>
    public static FontFace? Load(byte[] data, int index = 0, string name = "font")
    {
        if (data is null || data.Length < 12) return null;
        try
        {
            int offset;
            fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0) return null;
            var info = StbTrueType.CreateFont(data, offset);
            return info is null ? null : new FontFace(name, info);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            return null;
        }
    }

    /// <summary>Pixels per font unit for glyphs of <paramref name="size"/> pixels per em.</summary>
    public float Scale(float size) => size / UnitsPerEm;

    /// <summary>The glyph for a character, or 0 when this face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        lock (_glyphIndex)
        {
            if (_glyphIndex.TryGetValue(codepoint, out int g)) return g;
            g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            _glyphIndex[codepoint] = g;
            return g;
        }
    }

    /// <summary>Whether this face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>Kerning adjustment between two glyphs, in font units (0 when the face has none).</summary>
    public int Kerning(int glyph1, int glyph2) => StbTrueType.stbtt_GetGlyphKernAdvance(_info, glyph1, glyph2);

    /// <summary>Pixel box of a glyph at <paramref name="scale"/>, relative to the pen on the baseline (y down).</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises a glyph's coverage (one byte per pixel) into <paramref name="target"/>.</summary>
    public void Rasterize(int glyph, float scale, byte[] target, int width, int height)
    {
        fixed (byte* p = target) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
    }

    /// <summary>The face's name.</summary>
    public override string ToString() => Name;
}
