using System.Collections.Concurrent;
using Emberkit.Engine.Audio;
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Assets;

/// <summary>
/// The one way assets are read: one reader per asset kind. Bundles, built-in resources and loose files
/// all hand their bytes to the host's registry (<see cref="Of"/>), with a load-now call
/// (<see cref="Read"/>, <see cref="LoadFile"/>) and a load-later call (<see cref="ReadLater"/>,
/// <see cref="LoadFileLater"/>) that reads and decodes on a worker thread. A platform layer or a game
/// may register its own reader for a kind, replacing the standard one.
/// </summary>
public sealed class AssetReaders
{
    private readonly ConcurrentDictionary<string, IAssetReader> _readers = new(StringComparer.Ordinal);

    /// <summary>A registry with the standard readers, decoding sound with a loader and keeping shaders in a library of its own.</summary>
    public AssetReaders() : this(new AudioClipLoader(), new ShaderLibrary()) { }

    /// <summary>A registry with the standard readers over <paramref name="audio"/> and <paramref name="shaders"/> (a host's).</summary>
    public AssetReaders(AudioClipLoader audio, ShaderLibrary shaders)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(shaders);
        foreach (var reader in StandardReaders(audio, shaders)) Register(reader);
    }

    /// <summary>A shared registry with the standard readers, for code that runs without a host (tools, tests).</summary>
    public static AssetReaders Default { get; } = new();

    /// <summary>The registry of <paramref name="host"/>, made with the standard readers over the host's sound decoders and shaders on first use.</summary>
    public static AssetReaders Of(GameHost host) =>
        host.GetOrAddService(static h => new AssetReaders(AudioClipLoader.Of(h), ShaderLibrary.Of(h)));

    /// <summary>Makes <paramref name="reader"/> the reader of its kind.</summary>
    public void Register(IAssetReader reader) => _readers[reader.Kind] = reader ?? throw new ArgumentNullException(nameof(reader));

    /// <summary>The reader of a kind, or null.</summary>
    public IAssetReader? Find(string kind) => _readers.GetValueOrDefault(kind);

    /// <summary>The kinds that have a reader.</summary>
    public IEnumerable<string> Kinds => _readers.Keys;

    /// <summary>Whether an asset of <paramref name="kind"/> can be had as a <paramref name="wanted"/>.</summary>
    public bool CanProduce(string kind, Type wanted) => Find(kind)?.CanProduce(wanted) ?? false;

    /// <summary>
    /// Reads one asset now. Null when the kind cannot give a <paramref name="wanted"/>; bad bytes throw
    /// <see cref="InvalidDataException"/> naming the source and the asset.
    /// </summary>
    public object? Read(AssetReadContext context, Type wanted)
    {
        if (Find(context.Kind) is not { } reader)
            throw new InvalidDataException($"{context.Source}: \"{context.Name}\" is of the kind \"{context.Kind}\", which no reader reads");
        if (!reader.CanProduce(wanted)) return null;
        try
        {
            return reader.Read(context, wanted);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException and not OperationCanceledException)
        {
            // Decoders throw their own exceptions; the caller gets one kind, naming the asset.
            throw new InvalidDataException($"{context.Source}: \"{context.Name}\" could not be read: {ex.Message}", ex);
        }
    }

    /// <summary>Reads one asset on a worker thread; the operation is done (with the asset or the error) on a later frame.</summary>
    public AssetLoadOperation ReadLater(AssetReadContext context, Type wanted) =>
        AssetLoadOperation.Run(() => Read(context, wanted));

    /// <summary>
    /// Reads a loose file as a <paramref name="wanted"/>; its kind comes from its name (see
    /// <see cref="AssetNames.KindOf"/>) and the assets it refers to are files of the same folder.
    /// Null when the file does not exist or its kind cannot give a <paramref name="wanted"/>.
    /// </summary>
    public object? LoadFile(string path, Type wanted, ITemplateResourceResolver? resolver = null)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        return new LooseFolder(this, Path.GetDirectoryName(full)!, resolver).Load(Path.GetFileName(full), wanted);
    }

    /// <summary>A loose file as a <typeparamref name="T"/>; see <see cref="LoadFile(string, Type, ITemplateResourceResolver)"/>.</summary>
    public T? LoadFile<T>(string path) where T : class => LoadFile(path, typeof(T)) as T;

    /// <summary>Reads a loose file on a worker thread.</summary>
    public AssetLoadOperation LoadFileLater(string path, Type wanted, ITemplateResourceResolver? resolver = null) =>
        AssetLoadOperation.Run(() => LoadFile(path, wanted, resolver));

    private static IEnumerable<IAssetReader> StandardReaders(AudioClipLoader audio, ShaderLibrary shaders) =>
    [
        new SceneTemplateReader(), new TextureReader(), new SpriteReader(), new AtlasReader(), new AudioReader(audio),
        new DataReader(), new SkeletonReader(), new SkeletonAtlasReader(), new ClipReader(), new VideoReader(),
        new MaterialReader(shaders), new FontReader(), new ManifestReader(),
    ];
}
