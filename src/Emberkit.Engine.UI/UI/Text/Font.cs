using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Text;

/// <summary>A rasterised glyph in a font's atlas: its pixels there (y from the top), its offset from the pen, its advance.</summary>
public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// A font: a chain of faces tried in order for each character (the first face that has the character
/// draws it), so a Latin face can fall back to an installed CJK face and finally to the built-in face.
/// Glyphs are rasterised on first use into one atlas texture per font, which grows as needed; when it
/// grows (or is rebuilt) <see cref="AtlasVersion"/> changes and texts rebuild their meshes.
/// </summary>
public sealed class Font
{
    private const int InitialAtlasSize = 512;
    private const int MaxAtlasSize = 4096;
    private const int Padding = 1;

    private static readonly Lazy<Font> DefaultFont = new(CreateDefault);
    private static readonly Lazy<List<FontFace>> FallbackFaces = new(CreateFallbackFaces);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Font> SystemFonts = new(StringComparer.OrdinalIgnoreCase);

    private readonly List<FontFace> _faces;
    private readonly object _gate = new();
    private readonly Dictionary<(int Codepoint, int Size), GlyphInfo> _glyphs = new();
    private Texture _atlas;
    private int _penX, _penY, _rowHeight;
    private byte[] _coverage = new byte[64 * 64];

    /// <summary>A font that tries <paramref name="faces"/> in order for each character; throws without a face.</summary>
    public Font(string name, IEnumerable<FontFace> faces)
    {
        Name = name;
        _faces = faces.ToList();
        if (_faces.Count == 0) throw new ArgumentException("a font needs at least one face", nameof(faces));
        _atlas = NewAtlas(InitialAtlasSize);
    }

    /// <summary>Name the font was made under, for logs and the atlas texture's name.</summary>
    public string Name { get; }

    /// <summary>The faces in the order they are tried.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The first face; its metrics set the line height, ascent and descent for every character.</summary>
    public FontFace Primary => _faces[0];

    /// <summary>The texture holding this font's glyphs (white, coverage in alpha).</summary>
    public Texture Atlas { get { lock (_gate) return _atlas; } }

    /// <summary>Changes when glyph positions in the atlas change (growth or rebuild).</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>The built-in face, with an installed CJK face as fallback when there is one.</summary>
    public static Font Default => DefaultFont.Value;

    /// <summary>
    /// A font from a font file's bytes (face <paramref name="faceIndex"/> of a collection), with the default
    /// chain behind it for missing characters; null when the bytes are not a font.
    /// </summary>
    public static Font? FromBytes(byte[] data, string name, int faceIndex = 0)
    {
        var face = FontFace.Load(data, faceIndex, name);
        return face is null ? null : new Font(name, [face, .. FallbackFaces.Value]);
    }

    /// <summary>
    /// A font made of the installed fonts named (file names, with or without extension), in order,
    /// followed by the default chain. Names that are not installed are skipped; with none found this is
    /// the default font. The same list of names gives the same font (and atlas) every time.
    /// </summary>
    public static Font FromSystem(params string[] names) => SystemFonts.GetOrAdd(string.Join("\n", names), _ => LoadSystem(names));

    private static Font LoadSystem(string[] names)
    {
        var faces = new List<FontFace>();
        foreach (var n in names)
        {
            if (FontLibrary.FindSystemFontFile(n) is not { } path) continue;
            try
            {
                if (FontFace.Load(File.ReadAllBytes(path), 0, Path.GetFileNameWithoutExtension(path)) is { } face) faces.Add(face);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (faces.Count == 0) return Default;
        return new Font(string.Join(",", faces.Select(f => f.Name)), [.. faces, .. FallbackFaces.Value]);
    }

    private static Font CreateDefault() => new("Default", FallbackFaces.Value);

    private static List<FontFace> CreateFallbackFaces()
    {
        var builtIn = FontFace.Load(FontLibrary.BuiltInFontData, 0, "DejaVuSans")
                      ?? throw new InvalidOperationException("the built-in font could not be read");
        var faces = new List<FontFace> { builtIn };
        if (FontLibrary.FindCjkFallbackFile() is { } cjk)
        {
            try
            {
                if (FontFace.Load(File.ReadAllBytes(cjk), 0, Path.GetFileNameWithoutExtension(cjk)) is { } face) faces.Add(face);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return faces;
    }

    // ---- metrics (pixels for a font size in pixels per em) ----------------------------------------

    /// <summary>Height above the baseline for text of <paramref name="size"/> UI units per em.</summary>
    public float Ascent(float size) => Primary.Ascent * Primary.Scale(size);
    /// <summary>Depth below the baseline (negative) for text of <paramref name="size"/> UI units per em.</summary>
    public float Descent(float size) => Primary.Descent * Primary.Scale(size);

    /// <summary>Distance between baselines of consecutive lines at line spacing 1.</summary>
    public float LineHeight(float size) => (Primary.Ascent - Primary.Descent + Primary.LineGap) * Primary.Scale(size);

    /// <summary>The face that draws <paramref name="codepoint"/> and its glyph (the primary face's missing-glyph box when none has it).</summary>
    public (FontFace Face, int Glyph) Resolve(int codepoint)
    {
        foreach (var face in _faces)
        {
            int g = face.GlyphIndex(codepoint);
            if (g != 0) return (face, g);
        }
        return (Primary, 0);
    }

    /// <summary>Whether some face of the chain has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint).Glyph != 0;

    /// <summary>
    /// How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/> UI units per em.
    /// </summary>
    public float GetAdvance(int codepoint, float size)
    {
        var (face, glyph) = Resolve(codepoint);
        return face.Advance(glyph) * face.Scale(size);
    }

    /// <summary>
    /// Kerning adjustment between two characters at <paramref name="size"/> UI units per em; 0 when different
    /// faces draw them.
    /// </summary>
    public float GetKerning(int left, int right, float size)
    {
        var (fa, ga) = Resolve(left);
        var (fb, gb) = Resolve(right);
        return ReferenceEquals(fa, fb) ? fa.Kerning(ga, gb) * fa.Scale(size) : 0;
    }

    // ---- the atlas ---------------------------------------------------------------------------------

    /// <summary>The glyph of <paramref name="codepoint"/> rasterised at <paramref name="pixelSize"/>, added to the atlas on first use.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        lock (_gate)
        {
            if (_glyphs.TryGetValue((codepoint, pixelSize), out var info)) return info;
            info = Rasterize(codepoint, pixelSize);
            _glyphs[(codepoint, pixelSize)] = info;
            return info;
        }
    }

    private GlyphInfo Rasterize(int codepoint, int pixelSize)
    {
        var (face, glyph) = Resolve(codepoint);
        float scale = face.Scale(pixelSize);
        var (x0, y0, x1, y1) = face.BitmapBox(glyph, scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (w == 0 || h == 0) return new GlyphInfo(0, 0, 0, 0, x0, y0);
        if (!Reserve(w, h, out int ax, out int ay)) return new GlyphInfo(0, 0, 0, 0, x0, y0);
        if (_coverage.Length < w * h) _coverage = new byte[w * h * 2];
        Array.Clear(_coverage, 0, w * h);
        face.Rasterize(glyph, scale, _coverage, w, h);
        var pixels = _atlas.Pixels;
        int stride = _atlas.Width * 4;
        for (int y = 0; y < h; y++)
        {
            int row = (ay + y) * stride + ax * 4;
            for (int x = 0; x < w; x++)
            {
                int i = row + x * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = _coverage[y * w + x];
            }
        }
        _atlas.MarkChanged();
        return new GlyphInfo(ax, ay, w, h, x0, y0);
    }

    /// <summary>Finds room for a w x h glyph (shelf packing), growing the atlas or starting it afresh when full.</summary>
    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > MaxAtlasSize || h + Padding > MaxAtlasSize) return false;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            if (_penX + w + Padding > _atlas.Width)
            {
                _penX = 0;
                _penY += _rowHeight + Padding;
                _rowHeight = 0;
            }
            if (_penY + h + Padding <= _atlas.Height)
            {
                x = _penX;
                y = _penY;
                _penX += w + Padding;
                _rowHeight = Math.Max(_rowHeight, h);
                return true;
            }
            if (_atlas.Width < MaxAtlasSize) Grow();
            else Restart();
        }
        return false;
    }

    private void Grow()
    {
        var old = _atlas;
        var bigger = NewAtlas(old.Width * 2);
        int oldStride = old.Width * 4, newStride = bigger.Width * 4;
        for (int y = 0; y < old.Height; y++)
            Buffer.BlockCopy(old.Pixels, y * oldStride, bigger.Pixels, y * newStride, oldStride);
        // The current shelf simply continues into the wider area.
        _atlas = bigger;
        old.Release();
        AtlasVersion++;
    }

    private void Restart()
    {
        _atlas.Release();
        _atlas = NewAtlas(InitialAtlasSize);
        _glyphs.Clear();
        _penX = _penY = _rowHeight = 0;
        AtlasVersion++;
    }

    private Texture NewAtlas(int size)
    {
        var t = new Texture(size, size) { Name = $"font atlas {Name}", Smooth = true };
        // Transparent white, so filtering at glyph edges never darkens them.
        var p = t.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = 255; p[i + 1] = 255; p[i + 2] = 255; }
        return t;
    }

    /// <summary>The font's name.</summary>
    public override string ToString() => Name;
}
