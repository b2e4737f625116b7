using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// A named part of a texture: its rectangle in texture pixels (origin bottom-left), the nine-slice
/// borders (left, bottom, right, top, in pixels), its pivot (fraction of its rectangle) and how many
/// pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    /// <summary>
    /// A sprite cut from <paramref name="texture"/> at <paramref name="rect"/> (pixels, origin bottom-left).
    /// The pivot defaults to the centre, the pixel density to 100 (also when not positive), the name to the
    /// texture's.
    /// </summary>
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

    /// <summary>Name the sprite is found by in its atlas.</summary>
    public string Name { get; set; }
    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }
    /// <summary>The sprite's part of the texture, in pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>Point the sprite is placed by, as a fraction of its rectangle ((0.5, 0.5) is the centre).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Pixels per world unit when placed in the world by a <see cref="WorldSprite"/> (100 by default).</summary>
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

    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The sprite's name.</summary>
    public override string ToString() => Name;
}
