namespace Emberkit.Engine.Assets;

/// <summary>Rules shared by every asset source for asset names and the kinds their file names give.</summary>
public static class AssetNames
{
    /// <summary>File-name endings and the kind they give; the longest matching ending wins, anything else is "data".</summary>
    public static IReadOnlyList<(string Suffix, string Kind)> Suffixes { get; } =
    [
        (".template.json", AssetKinds.Template),
        (".sprite.json", AssetKinds.Sprite),
        (".atlas.json", AssetKinds.Atlas),
        (".skeleton.json", AssetKinds.Skeleton),
        (".skelatlas.json", AssetKinds.SkeletonAtlas),
        (".clip.json", AssetKinds.Clip),
        (".video.json", AssetKinds.Video),
        (".material.json", AssetKinds.Material),
        (".manifest.json", AssetKinds.Manifest),
        (".png", AssetKinds.Texture),
        (".jpg", AssetKinds.Texture),
        (".jpeg", AssetKinds.Texture),
        (".wav", AssetKinds.Audio),
        (".ogg", AssetKinds.Audio),
        (".mp3", AssetKinds.Audio),
        (".ttf", AssetKinds.Font),
        (".otf", AssetKinds.Font),
        (".ttc", AssetKinds.Font),
    ];

    /// <summary>The kind a file of this name holds.</summary>
    public static string KindOf(string fileName)
    {
        string best = AssetKinds.Data;
        int bestLength = 0;
        foreach (var (suffix, kind) in Suffixes)
            if (suffix.Length > bestLength && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                (best, bestLength) = (kind, suffix.Length);
        return best;
    }

    /// <summary>The name up to its first dot, without folders: "ui/login.template.json" gives "login".</summary>
    public static string Stem(string name)
    {
        int slash = name.LastIndexOf('/');
        string file = slash >= 0 ? name[(slash + 1)..] : name;
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}

/// <summary>The asset kinds the engine reads.</summary>
public static class AssetKinds
{
    /// <summary>A scene template (".template.json"), read as a <see cref="Templates.SceneTemplate"/>.</summary>
    public const string Template = "template";
    /// <summary>A PNG or JPEG picture, read as a texture.</summary>
    public const string Texture = "texture";
    /// <summary>A sprite over a picture (".sprite.json").</summary>
    public const string Sprite = "sprite";
    /// <summary>A sprite atlas: one picture and its named regions (".atlas.json").</summary>
    public const string Atlas = "atlas";
    /// <summary>A WAVE, Ogg Vorbis or MP3 sound, read as an <see cref="Audio.AudioClip"/>.</summary>
    public const string Audio = "audio";
    /// <summary>Any other file, read as a <see cref="DataAsset"/> with its bytes as stored.</summary>
    public const string Data = "data";
    /// <summary>Skeleton data for skeletal animation (".skeleton.json").</summary>
    public const string Skeleton = "skeleton";
    /// <summary>The pictures a skeleton's attachments name (".skelatlas.json").</summary>
    public const string SkeletonAtlas = "skeleton-atlas";
    /// <summary>A keyframe animation clip (".clip.json").</summary>
    public const string Clip = "clip";
    /// <summary>A video description (".video.json"), read as a <see cref="Video.VideoClip"/>.</summary>
    public const string Video = "video";
    /// <summary>A material: a shader and its settings (".material.json").</summary>
    public const string Material = "material";
    /// <summary>A TrueType or OpenType font (".ttf", ".otf", ".ttc").</summary>
    public const string Font = "font";
    /// <summary>A bundle manifest (".manifest.json"), read as a <see cref="BundleManifest"/>.</summary>
    public const string Manifest = "manifest";
}
