using System.Text.Json;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>
/// The pictures a skeleton's attachments name: region name to sprite. Built from sprites, from one
/// texture and its regions, or from an atlas file:
/// <code>{ "texture": "hero.png", "regions": { "head": { "x": 0, "y": 0, "width": 64, "height": 64 } } }</code>
/// where x and y are the region's top-left corner in the picture's pixels (y counted from the top, as
/// image editors show it) and the texture path is relative to the atlas file.
/// </summary>
public sealed class SkeletonImageSet
{
    private readonly Dictionary<string, Sprite> _regions = new(StringComparer.Ordinal);

    /// <summary>Every picture by region name.</summary>
    public IReadOnlyDictionary<string, Sprite> Regions => _regions;

    /// <summary>Adds a picture, replacing one of the same name; returns this set so calls can be chained.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="sprite"/> is null.</exception>
    public SkeletonImageSet Add(string name, Sprite sprite)
    {
        _regions[name] = sprite ?? throw new ArgumentNullException(nameof(sprite));
        return this;
    }

    /// <summary>The picture of that region name; null when the set has none, so the slot showing it draws nothing.</summary>
    public Sprite? Find(string name) => _regions.GetValueOrDefault(name);

    /// <summary>Regions of one texture; rectangles in texture pixels with the origin at the bottom-left.</summary>
    public static SkeletonImageSet FromAtlas(Texture texture, IReadOnlyDictionary<string, Rect> regions)
    {
        var set = new SkeletonImageSet();
        foreach (var (name, rect) in regions) set.Add(name, new Sprite(texture, rect, name: name));
        return set;
    }

    /// <summary>
    /// Reads an atlas description; <paramref name="picture"/> gives the texture its "texture" member
    /// names (null when there is none). <paramref name="source"/> names the atlas in errors.
    /// </summary>
    /// <exception cref="SkeletonDataException">The atlas or its picture cannot be read.</exception>
    public static SkeletonImageSet Read(string json, string source, Func<string, Texture?> picture)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string pictureName = root.GetProperty("texture").GetString() ?? throw new SkeletonDataException($"atlas '{source}' names no texture");
            var texture = picture(pictureName) ?? throw new SkeletonDataException($"atlas '{source}': picture '{pictureName}' could not be found or decoded");
            var regions = new Dictionary<string, Rect>(StringComparer.Ordinal);
            foreach (var r in root.GetProperty("regions").EnumerateObject())
            {
                float x = r.Value.GetProperty("x").GetSingle(), y = r.Value.GetProperty("y").GetSingle();
                float w = r.Value.GetProperty("width").GetSingle(), h = r.Value.GetProperty("height").GetSingle();
                if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
                    throw new SkeletonDataException($"atlas '{source}': region '{r.Name}' lies outside its {texture.Width}x{texture.Height} picture");
                regions[r.Name] = new Rect(x, texture.Height - y - h, w, h);
            }
            return FromAtlas(texture, regions);
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new SkeletonDataException($"atlas '{source}' could not be read: {ex.Message}", ex);
        }
    }
}
