using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI;

/// <summary>
/// A named part of a texture: its rectangle in texture pixels (origin bottom-left), the nine-slice
/// borders (left, bottom, right, top, in pixels), its pivot (fraction of its rectangle) and how many
/// pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2? pivot = null, float pixelDensity = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f);
        PixelDensity = pixelDensity > 0 ? pixelDensity : 100f;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), null, 100f, border, name);

    public string Name { get; set; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelDensity { get; }

    /// <summary>Nine-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    /// <summary>Name of the atlas this sprite was packed into, if any.</summary>
    public string? AtlasName { get; internal set; }

    /// <summary>Texture coordinates of the sprite's rectangle: X, Y the lower-left, Z, W the upper-right.</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates of the inner (border-free) rectangle.</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    public Vector2 Size => new(Rect.Width, Rect.Height);

    public override string ToString() => Name;
}
