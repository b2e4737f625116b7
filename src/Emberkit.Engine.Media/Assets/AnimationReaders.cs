using Emberkit.Engine.Animation.Keyframes;
using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Assets;

/// <summary>Skeleton data (bones, slots, animations).</summary>
internal sealed class SkeletonReader : IAssetReader
{
    public string Kind => AssetKinds.Skeleton;
    public Type AssetType => typeof(SkeletonData);
    public object Read(AssetReadContext context, Type wanted) => SkeletonDataReader.Read(context.Text, context.ShortName);
}

/// <summary>A skeleton's pictures: an atlas description whose "texture" names a picture of the same source.</summary>
internal sealed class SkeletonAtlasReader : IAssetReader
{
    public string Kind => AssetKinds.SkeletonAtlas;
    public Type AssetType => typeof(SkeletonImageSet);

    public object Read(AssetReadContext context, Type wanted) =>
        SkeletonImageSet.Read(context.Text, $"{context.Source}: {context.Name}", name => context.Sibling(name, typeof(Texture)) as Texture);
}

/// <summary>Keyframe clips for the keyframe animator.</summary>
internal sealed class ClipReader : IAssetReader
{
    public string Kind => AssetKinds.Clip;
    public Type AssetType => typeof(KeyframeClip);
    public object Read(AssetReadContext context, Type wanted) => KeyframeClip.Parse(context.Text, context.ShortName);
}
