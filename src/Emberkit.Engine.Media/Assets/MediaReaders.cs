using Emberkit.Engine.Audio;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Text;
using Emberkit.Engine.Video;

namespace Emberkit.Engine.Assets;

/// <summary>WAVE, Ogg Vorbis and the formats a platform layer registers (MP3 on the desktop).</summary>
internal sealed class AudioReader(AudioClipLoader loader) : IAssetReader
{
    public string Kind => AssetKinds.Audio;
    public Type AssetType => typeof(AudioClip);

    public object Read(AssetReadContext context, Type wanted)
    {
        try { return loader.Load(context.Bytes.ToArray(), context.Name); }
        catch (AudioDecodeException ex) { throw AssetJson.Bad(context, $"is not a sound that can be decoded: {ex.Message}"); }
    }
}

/// <summary>Text and byte assets, kept as stored.</summary>
internal sealed class DataReader : IAssetReader
{
    public string Kind => AssetKinds.Data;
    public Type AssetType => typeof(DataAsset);
    public object Read(AssetReadContext context, Type wanted) => new DataAsset(context.Name, context.Bytes.ToArray());
}

/// <summary>Video clip descriptions (length, frame rate, size).</summary>
internal sealed class VideoReader : IAssetReader
{
    public string Kind => AssetKinds.Video;
    public Type AssetType => typeof(VideoClip);
    public object Read(AssetReadContext context, Type wanted) => VideoClip.ReadDescription(context.Text, context.ShortName);
}

/// <summary>TrueType and OpenType fonts, with the default chain behind them for missing characters.</summary>
internal sealed class FontReader : IAssetReader
{
    public string Kind => AssetKinds.Font;
    public Type AssetType => typeof(Font);

    public object Read(AssetReadContext context, Type wanted) =>
        Font.FromBytes(context.Bytes.ToArray(), context.ShortName) ?? throw AssetJson.Bad(context, "is not a font that can be read");
}

/// <summary>Scene object trees; their resource references are answered by their source first.</summary>
internal sealed class SceneTemplateReader : IAssetReader
{
    public string Kind => AssetKinds.Template;
    public Type AssetType => typeof(SceneTemplate);

    public object Read(AssetReadContext context, Type wanted)
    {
        var parsed = TemplateReader.Parse(context.Text, $"{context.Source}: {context.Name}");
        return new SceneTemplate(parsed.Root, parsed.Source) { Resolver = context.Resolver };
    }
}
