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
    public const string Template = "template";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Atlas = "atlas";
    public const string Audio = "audio";
    public const string Data = "data";
    public const string Skeleton = "skeleton";
    public const string SkeletonAtlas = "skeleton-atlas";
    public const string Clip = "clip";
    public const string Video = "video";
    public const string Material = "material";
    public const string Font = "font";
    public const string Manifest = "manifest";
}
