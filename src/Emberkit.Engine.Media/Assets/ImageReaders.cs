using System.Text.Json;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Assets;

/// <summary>PNG or JPEG pictures. A picture asked for as a sprite gives a sprite of the whole picture.</summary>
internal sealed class TextureReader : IAssetReader
{
    public string Kind => AssetKinds.Texture;
    public Type AssetType => typeof(Texture);
    public bool CanProduce(Type wanted) => wanted.IsAssignableFrom(typeof(Texture)) || wanted == typeof(Sprite);

    public object Read(AssetReadContext context, Type wanted)
    {
        if (wanted == typeof(Sprite))
            return Sprite.FromTexture(context.RequireSibling<Texture>(context.Name), context.ShortName);
        return TextureDecoder.TryDecode(context.Bytes.ToArray(), out var error, context.ShortName)
               ?? throw AssetJson.Bad(context, $"is not a picture that can be decoded: {error}");
    }
}

/// <summary>
/// A sprite cut from a picture of the same source:
/// <c>{"texture": "hero.png", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t], "pixelDensity": 100}</c>.
/// The rectangle's x and y are its top-left corner counted from the picture's top-left, as image editors
/// show it; without a rectangle the sprite covers the whole picture. Borders are the nine-slice insets in pixels.
/// </summary>
internal sealed class SpriteReader : IAssetReader
{
    public string Kind => AssetKinds.Sprite;
    public Type AssetType => typeof(Sprite);

    public object Read(AssetReadContext context, Type wanted)
    {
        using var doc = AssetJson.Parse(context);
        var root = doc.RootElement;
        var texture = context.RequireSibling<Texture>(AssetJson.RequireString(context, root, "texture"));
        var rect = SpriteRect(context, root, "rect", texture);
        return new Sprite(texture, rect, AssetJson.Pivot(context, root), AssetJson.Number(context, root, "pixelDensity", 100f),
            AssetJson.Border(context, root), context.ShortName);
    }

    /// <summary>A rectangle given top-left-down in picture pixels, turned to the sprite's bottom-left origin and checked against the picture.</summary>
    internal static Rect SpriteRect(AssetReadContext context, JsonElement e, string member, Texture texture)
    {
        if (AssetJson.Numbers(context, e, member, 4) is not { } r) return new Rect(0, 0, texture.Width, texture.Height);
        if (r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
            throw AssetJson.Bad(context, $"has a rectangle {string.Join(",", r)} outside its {texture.Width}x{texture.Height} picture");
        return new Rect(r[0], texture.Height - r[1] - r[3], r[2], r[3]);
    }
}

/// <summary>
/// A sprite atlas: one picture and named rectangles,
/// <c>{"texture": "icons.png", "sprites": {"star": {"rect": [x, y, w, h], "border": [...], "pivot": [...]}}}</c>,
/// rectangles as for sprites. The atlas is named after the asset ("icons.atlas.json" is the atlas "icons").
/// </summary>
internal sealed class AtlasReader : IAssetReader
{
    public string Kind => AssetKinds.Atlas;
    public Type AssetType => typeof(SpriteAtlas);

    public object Read(AssetReadContext context, Type wanted)
    {
        using var doc = AssetJson.Parse(context);
        var root = doc.RootElement;
        var texture = context.RequireSibling<Texture>(AssetJson.RequireString(context, root, "texture"));
        var atlas = new SpriteAtlas(context.ShortName, texture);
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
            throw AssetJson.Bad(context, "needs a \"sprites\" object");
        foreach (var s in sprites.EnumerateObject())
        {
            if (s.Value.ValueKind != JsonValueKind.Object) throw AssetJson.Bad(context, $"sprite \"{s.Name}\" is not an object");
            atlas.Add(s.Name, SpriteReader.SpriteRect(context, s.Value, "rect", texture), AssetJson.Border(context, s.Value),
                AssetJson.Pivot(context, s.Value), AssetJson.Number(context, s.Value, "pixelDensity", 100f));
        }
        return atlas;
    }
}

/// <summary>
/// A material and its shader: <c>{"shader": "Custom/Glow", "fragment": "glow.frag", "vertex": "glow.vert",
/// "color": [r, g, b, a], "floats": {"_Strength": 1}, "textures": {"_Texture": "glow.png"}}</c>. The shader
/// sources name text assets of the same source; a shader that comes with its source is registered under
/// its name, one without is looked up (and registered bare when unknown, so its name still reaches the renderer).
/// </summary>
internal sealed class MaterialReader(ShaderLibrary shaders) : IAssetReader
{
    public string Kind => AssetKinds.Material;
    public Type AssetType => typeof(Material);

    public object Read(AssetReadContext context, Type wanted)
    {
        using var doc = AssetJson.Parse(context);
        var root = doc.RootElement;
        string shaderName = AssetJson.RequireString(context, root, "shader");
        string? fragment = AssetJson.OptionalString(root, "fragment") is { } f ? context.RequireSibling<DataAsset>(f).Text : null;
        string? vertex = AssetJson.OptionalString(root, "vertex") is { } v ? context.RequireSibling<DataAsset>(v).Text : null;
        var shader = fragment is not null || vertex is not null
            ? shaders.Register(new Shader(shaderName, fragment, vertex))
            : shaders.Find(shaderName) ?? shaders.Register(new Shader(shaderName));
        var material = new Material(shader) { Name = context.ShortName };
        if (AssetJson.Numbers(context, root, "color", 4) is { } c) material.Color = new Color(c[0], c[1], c[2], c[3]);
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            foreach (var p in floats.EnumerateObject())
                material.SetFloat(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw AssetJson.Bad(context, $"float \"{p.Name}\" is not a number"));
        if (root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
            foreach (var p in textures.EnumerateObject())
                material.SetTexture(p.Name, context.RequireSibling<Texture>(p.Value.GetString() ?? ""));
        return material;
    }
}
