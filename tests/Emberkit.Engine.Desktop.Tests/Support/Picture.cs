using StbImageSharp;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>A PNG read back for pixel checks, addressed like the screen: origin bottom-left, y up.</summary>
public sealed class Picture
{
    private readonly ImageResult _image;

    private Picture(ImageResult image) => _image = image;

    public static Picture Load(string file) => Load(File.ReadAllBytes(file));

    public static Picture Load(byte[] png) => new(ImageResult.FromMemory(png, ColorComponents.RedGreenBlue));

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>The colour at screen point (x, y), y counted up from the bottom row.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int row = Height - 1 - y;
        int i = (row * Width + x) * 3;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Asserts the colour at (x, y) within <paramref name="tolerance"/> per channel.</summary>
    public void AssertColor(int x, int y, (int R, int G, int B) expected, int tolerance = 3, string? what = null)
    {
        var (r, g, b) = At(x, y);
        bool close = Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
        Assert.True(close, $"{what ?? "pixel"} at ({x}, {y}): expected RGB{expected}, got RGB({r}, {g}, {b})");
    }
}
