namespace Emberkit.Engine.Assets;

/// <summary>Turns the bytes of one asset kind into its object (a texture, a clip, a template ...).</summary>
public interface IAssetReader
{
    /// <summary>The kind this reader reads, as bundles record it ("texture", "audio", ...).</summary>
    string Kind { get; }

    /// <summary>The type of object it makes.</summary>
    Type AssetType { get; }

    /// <summary>Whether it can hand out a <paramref name="wanted"/> (its own type, or a view of it such as a texture's sprite).</summary>
    bool CanProduce(Type wanted) => wanted.IsAssignableFrom(AssetType);

    /// <summary>
    /// Reads the asset as a <paramref name="wanted"/>. May run on any thread. Bad bytes throw
    /// <see cref="InvalidDataException"/> (or the decoder's own exception) with the reason.
    /// </summary>
    object Read(AssetReadContext context, Type wanted);
}
