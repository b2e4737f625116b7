using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// The sprite atlases a host knows. When something needs an atlas that is not loaded it asks through
/// <see cref="AtlasRequested"/>; a resource layer that handles the request answers through the callback
/// (now or later), and the answer is kept for later requests.
/// </summary>
public sealed class SpriteAtlases
{
    private readonly Dictionary<string, SpriteAtlas> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<SpriteAtlas?>>> _waiting = new(StringComparer.Ordinal);

    /// <summary>Raised with an atlas name and the callback that receives the atlas (or null when there is none).</summary>
    public event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>The host's atlas set, created and kept among its services on first use.</summary>
    public static SpriteAtlases Of(GameHost host)
    {
        var atlases = host.GetService<SpriteAtlases>();
        if (atlases is null)
        {
            atlases = new SpriteAtlases();
            host.SetService(atlases);
        }
        return atlases;
    }

    /// <summary>Makes <paramref name="atlas"/> findable by its name, replacing an earlier one of that name.</summary>
    public void Register(SpriteAtlas atlas) => _loaded[atlas.Name] = atlas;

    /// <summary>Forgets the atlas of that name; false when none was registered.</summary>
    public bool Unregister(string name) => _loaded.Remove(name);

    /// <summary>The loaded atlas of that name, or null (never asks for it; see <see cref="Request"/>).</summary>
    public SpriteAtlas? Find(string name) => _loaded.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// Hands <paramref name="callback"/> the atlas: at once when it is loaded, otherwise after the
    /// request has been answered. Requests for one atlas that overlap are asked for once. With no
    /// handler the callback gets null at once.
    /// </summary>
    public void Request(string name, Action<SpriteAtlas?> callback)
    {
        if (_loaded.TryGetValue(name, out var atlas)) { callback(atlas); return; }
        var handler = AtlasRequested;
        if (handler is null) { callback(null); return; }
        if (_waiting.TryGetValue(name, out var list)) { list.Add(callback); return; }
        _waiting[name] = [callback];
        handler(name, answer => Answer(name, answer));
    }

    /// <summary>The sprite <paramref name="spriteName"/> of atlas <paramref name="atlasName"/>, requesting the atlas when needed.</summary>
    public void RequestSprite(string atlasName, string spriteName, Action<Sprite?> callback) =>
        Request(atlasName, atlas => callback(atlas?.GetSprite(spriteName)));

    private void Answer(string name, SpriteAtlas? atlas)
    {
        if (atlas is not null) _loaded[name] = atlas;
        if (!_waiting.Remove(name, out var callbacks)) return;
        foreach (var cb in callbacks) cb(atlas);
    }
}
