namespace Emberkit.Engine.Rendering;

/// <summary>A 24-bit RGB picture in main memory, rows top to bottom (what a screen capture reads into).</summary>
public sealed class RgbPicture
{
    public RgbPicture(int width, int height, byte[]? rgb = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is negative");
        Width = width;
        Height = height;
        Pixels = rgb ?? new byte[width * height * 3];
        if (Pixels.Length != width * height * 3)
            throw new ArgumentException($"expected {width * height * 3} bytes of RGB pixels, got {Pixels.Length}", nameof(rgb));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGB pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, Pixels, 3);
}
