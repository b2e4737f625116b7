using StbImageSharp;

namespace Emberkit.Engine.Rendering;

/// <summary>Turns PNG or JPEG bytes (and the other formats stb_image reads) into RGBA textures.</summary>
public static class TextureDecoder
{
    /// <summary>
    /// Decodes an image into a texture (rows top to bottom, as the file stores them). Returns null, with
    /// the reason, for bytes that are not a readable image.
    /// </summary>
    public static Texture? TryDecode(byte[]? bytes, out string? error, string name = "")
    {
        error = null;
        if (bytes is null || bytes.Length == 0) { error = "no image data"; return null; }
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0) { error = "the image has no pixels"; return null; }
            return new Texture(image.Width, image.Height, image.Data) { Name = name };
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = ex.Message;
            return null;
        }
    }

    public static Texture? TryDecode(byte[]? bytes, string name = "") => TryDecode(bytes, out _, name);

    /// <summary>Decodes or throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static Texture Decode(byte[] bytes, string name = "") =>
        TryDecode(bytes, out var error, name) ?? throw new InvalidDataException($"cannot decode the image{(name.Length > 0 ? " " + name : "")}: {error}");
}
