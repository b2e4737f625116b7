using System.Numerics;
using System.Text.Json;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Common;

/// <summary>
/// Answers the <c>{"resource": "name"}</c> values of built-in templates with built-in images: textures, and
/// sprites whose nine-slice borders (left, bottom, right, top) come from the built-in "Images/ImageBorders".
/// Each image is decoded once.
/// </summary>
public sealed class BuiltInResourceResolver(BuiltInResources resources) : ITemplateResourceResolver
{
    /// <summary>
    /// Built-in JSON resource mapping image names to their four nine-slice borders in pixels; a missing or
    /// unreadable one leaves every sprite without borders.
    /// </summary>
    public const string BordersResource = "Images/ImageBorders";

    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private Dictionary<string, float[]>? _borders;

    /// <summary>A sprite or texture named <paramref name="name"/> when the target accepts one, otherwise null; null too when the image is missing or cannot be decoded.</summary>
    public object? Resolve(string name, Type targetType)
    {
        if (targetType.IsAssignableFrom(typeof(Sprite))) return Sprite(name);
        if (targetType.IsAssignableFrom(typeof(Texture))) return Texture(name);
        return null;
    }

    /// <summary>The built-in texture of that name, decoded on first request; null when it is missing or not a decodable image.</summary>
    public Texture? Texture(string name)
    {
        if (!_textures.TryGetValue(name, out var texture))
            _textures[name] = texture = TryLoad(name);
        return texture;
    }

    /// <summary>A sprite over the whole texture of that name with its borders from <see cref="BordersResource"/>; null without the texture.</summary>
    public Sprite? Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        var texture = Texture(name);
        var border = Borders().TryGetValue(name, out var b) && b.Length == 4 ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        _sprites[name] = sprite = texture is null ? null : Engine.UI.Graphics.Sprite.FromTexture(texture, name, border);
        return sprite;
    }

    private Texture? TryLoad(string name)
    {
        try { return resources.LoadAsset<Texture>(name); }
        catch (InvalidDataException) { return null; }
    }

    private Dictionary<string, float[]> Borders()
    {
        if (_borders is not null) return _borders;
        _borders = new(StringComparer.Ordinal);
        if (resources.TryLoadText(BordersResource, out var text))
        {
            try { _borders = JsonSerializer.Deserialize(text, ShellJsonContext.Default.DictionaryStringSingleArray) ?? _borders; }
            catch (JsonException) { /* no borders: sprites stretch whole */ }
        }
        return _borders;
    }
}
