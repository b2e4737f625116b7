using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>A named set of sprites cut from one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>An empty atlas called <paramref name="name"/> over <paramref name="texture"/>.</summary>
    public SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>Name the atlas is registered and requested by.</summary>
    public string Name { get; }
    /// <summary>The texture every sprite of the atlas is cut from.</summary>
    public Texture Texture { get; }
    /// <summary>How many sprites the atlas holds.</summary>
    public int SpriteCount => _sprites.Count;

    /// <summary>Cuts a sprite from the atlas texture (rectangle in pixels, origin bottom-left) under a name.</summary>
    public Sprite Add(string spriteName, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelDensity = 100f)
    {
        var sprite = new Sprite(Texture, rect, pivot, pixelDensity, border, spriteName) { AtlasName = Name };
        _sprites[spriteName] = sprite;
        return sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.TryGetValue(spriteName, out var s) ? s : null;

    /// <summary>Every sprite of the atlas, in no particular order.</summary>
    public IEnumerable<Sprite> GetSprites() => _sprites.Values;

    /// <summary>The names of the atlas's sprites, in no particular order.</summary>
    public IEnumerable<string> SpriteNames => _sprites.Keys;
}
