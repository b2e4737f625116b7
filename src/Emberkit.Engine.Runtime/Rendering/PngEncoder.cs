using StbImageWriteSharp;

namespace Emberkit.Engine.Rendering;

/// <summary>PNG encoding of pixels in main memory (rows top to bottom).</summary>
public static class PngEncoder
{
    /// <summary>Encodes a picture as a PNG file's bytes.</summary>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="pixels">The pixels row after row, top row first, <paramref name="components"/> bytes each.</param>
    /// <param name="components">3 for RGB, 4 for RGBA.</param>
    public static byte[] Encode(int width, int height, byte[] pixels, int components)
    {
        var format = components switch
        {
            3 => ColorComponents.RedGreenBlue,
            4 => ColorComponents.RedGreenBlueAlpha,
            _ => throw new ArgumentOutOfRangeException(nameof(components), "PNG pixels must have 3 or 4 components"),
        };
        if (pixels.Length != width * height * components)
            throw new ArgumentException($"expected {width * height * components} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        // A 0-sized picture has no valid PNG form; encode a single black pixel instead of failing.
        if (width == 0 || height == 0) return Encode(1, 1, new byte[components], components);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, format, stream);
        return stream.ToArray();
    }

    /// <summary>The texture's RGBA pixels as a PNG file.</summary>
    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels, 4);
}
