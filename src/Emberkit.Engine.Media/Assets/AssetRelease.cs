using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Audio;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Assets;

/// <summary>Frees what an asset holds (pixels on the renderer, samples on the sound device) when its source is closed thoroughly.</summary>
public static class AssetRelease
{
    /// <summary>Frees the pixels of a texture, sprite, atlas or skeleton image set, or the samples of an audio clip; other objects and null are left alone.</summary>
    public static void Release(object? asset)
    {
        switch (asset)
        {
            case Texture texture: texture.Release(); break;
            case Sprite sprite: sprite.Texture.Release(); break;
            case SpriteAtlas atlas: atlas.Texture.Release(); break;
            case AudioClip clip: clip.UnloadData(); break;
            case SkeletonImageSet images:
                foreach (var region in images.Regions.Values) region.Texture.Release();
                break;
        }
    }
}
