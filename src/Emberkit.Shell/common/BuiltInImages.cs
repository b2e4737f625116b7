using Emberkit.Engine.Rendering;
using Emberkit.Engine.Resources;
using Emberkit.Engine.UI;
using StbImageSharp;

namespace Emberkit.Shell.Common;

/// <summary>Pictures among the built-in resources (PNG or JPEG), decoded to textures and sprites.</summary>
public static class BuiltInImages
{
    /// <summary>The texture of the image resource <paramref name="name"/>, or null when there is no such image.</summary>
    public static Texture? LoadTexture(BuiltInResources resources, string name)
    {
        if (!resources.TryLoadBytes(name, out var bytes)) return null;
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
        return new Texture(image.Width, image.Height, image.Data) { Name = name };
    }

    public static Sprite? LoadSprite(BuiltInResources resources, string name) =>
        LoadTexture(resources, name) is { } texture ? Sprite.FromTexture(texture, name) : null;
}
