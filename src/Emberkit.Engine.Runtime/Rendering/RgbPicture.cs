namespace Emberkit.Engine.Rendering;

/// <summary>A 24-bit RGB picture in main memory, rows top to bottom (what a screen capture reads into).</summary>
public sealed class RgbPicture
{
    /// <summary>
    /// A picture of <paramref name="width"/> by <paramref name="height"/> pixels over <paramref name="rgb"/> (three
    /// bytes a pixel, row 0 at the top), or black when null. A wrong byte count or a negative size throws.
    /// </summary>
    public RgbPicture(int width, int height, byte[]? rgb = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is negative");
        Width = width;
        Height = height;
        Pixels = rgb ?? new byte[width * height * 3];
        if (Pixels.Length != width * height * 3)
            throw new ArgumentException($"expected {width * height * 3} bytes of RGB pixels, got {Pixels.Length}", nameof(rgb));
    }

    /// <summary>Width in pixels; may be 0.</summary>
    public int Width { get; }
    /// <summary>Height in pixels; may be 0.</summary>
    public int Height { get; }

    /// <summary>RGB pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>The picture as a PNG file; an empty picture becomes a single black pixel.</summary>
    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, Pixels, 3);
}
