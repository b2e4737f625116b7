using System.IO.Hashing;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI.Graphics;
using Microsoft.Win32.SafeHandles;

namespace Emberkit.Engine.Bundles;

/// <summary>
/// An open bundle (see <see cref="BundleFormat"/>). Opening reads only the header and the index; each
/// asset's bytes are read, checked against their hash and decoded by the asset-reader registry when that
/// asset is first loaded, and the object is kept until the bundle closes. Loads may run on worker threads
/// (<see cref="LoadLater"/>). Asset names are compared ignoring case, and an asset is also found by its
/// name up to the first dot ("login" finds "login.template.json").
/// </summary>
public sealed class ResourceBundle : IDisposable
{
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<BundleEntry>> _byStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(int, Type), object?> _loaded = [];
    private readonly Lock _gate = new();
    private readonly AssetReaders _readers;
    private readonly SafeFileHandle? _file;
    private readonly ReadOnlyMemory<byte> _memory;
    private readonly Resolver _resolver;
    private bool _closed;

    private ResourceBundle(string source, BundleEntry[] entries, AssetReaders readers, SafeFileHandle? file, ReadOnlyMemory<byte> memory,
        ITemplateResourceResolver? outside)
    {
        Source = source;
        _entries = entries;
        _readers = readers;
        _file = file;
        _memory = memory;
        _resolver = new Resolver(this, outside);
        foreach (var e in entries)
        {
            _byName[e.Name] = e;
            string stem = Assets.AssetNames.Stem(e.Name);
            if (_byStem.TryGetValue(stem, out var same)) same.Add(e);
            else _byStem[stem] = [e];
        }
        AssetNames = [.. entries.Select(e => e.Name)];
    }

    /// <summary>The file the bundle was opened from, or the name given to a bundle opened from memory.</summary>
    public string Source { get; }

    /// <summary>The assets' names in the bundle's order; the first is the bundle's main asset.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The index entries (name, kind, position, length, hash).</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>True once <see cref="Close"/> or <see cref="Dispose"/> ran; later loads fail. Safe to read from any thread.</summary>
    public bool IsClosed { get { lock (_gate) return _closed; } }

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/>. Templates in it answer references to their own
    /// assets first and hand the rest to <paramref name="outside"/> (the resource manager, for assets of
    /// other bundles).
    /// </summary>
    /// <exception cref="BundleFormatException">The file is not a sound bundle.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ResourceBundle Open(string path, AssetReaders? readers = null, ITemplateResourceResolver? outside = null)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            long length = RandomAccess.GetLength(file);
            var entries = BundleFormat.ReadIndex(path, length, (offset, buffer) => ReadExactly(file, offset, buffer, path));
            return new ResourceBundle(path, entries, readers ?? AssetReaders.Default, file, default, outside);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle held in memory; <paramref name="name"/> names it in errors.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a sound bundle.</exception>
    public static ResourceBundle Open(ReadOnlyMemory<byte> bytes, string name, AssetReaders? readers = null, ITemplateResourceResolver? outside = null)
    {
        var entries = BundleFormat.ReadIndex(name, bytes.Length, (offset, buffer) => bytes.Span.Slice((int)offset, buffer.Length).CopyTo(buffer));
        return new ResourceBundle(name, entries, readers ?? AssetReaders.Default, null, bytes, outside);
    }

    /// <summary>Opens a bundle file on a worker thread.</summary>
    public static BundleOpenOperation OpenLater(string path, AssetReaders? readers = null, ITemplateResourceResolver? outside = null) =>
        BundleOpenOperation.Run(path, () => Open(path, readers, outside));

    /// <summary>Opens a bundle held in memory on a worker thread.</summary>
    public static BundleOpenOperation OpenLater(ReadOnlyMemory<byte> bytes, string name, AssetReaders? readers = null, ITemplateResourceResolver? outside = null) =>
        BundleOpenOperation.Run(name, () => Open(bytes, name, readers, outside));

    /// <summary>The entry of an asset, by full name or by its name up to the first dot; null when absent.</summary>
    public BundleEntry? Find(string assetName) =>
        _byName.GetValueOrDefault(assetName) ?? _byStem.GetValueOrDefault(assetName)?[0];

    /// <summary>
    /// The entry to load as a <paramref name="type"/>: the full name, else among the assets of that short
    /// name the first whose own kind is a <paramref name="type"/> ("frame" as a sprite is frame.sprite.json,
    /// not frame.png), else the first that can be had as one.
    /// </summary>
    private BundleEntry? Find(string assetName, Type type)
    {
        if (_byName.TryGetValue(assetName, out var exact)) return exact;
        if (!_byStem.TryGetValue(assetName, out var same)) return null;
        return same.FirstOrDefault(e => _readers.Find(e.Kind) is { } r && type.IsAssignableFrom(r.AssetType) && type != typeof(object))
               ?? same.FirstOrDefault(e => _readers.CanProduce(e.Kind, type))
               ?? same[0];
    }

    /// <summary>True when the bundle holds an asset of that full name or short name (ignoring case).</summary>
    public bool Contains(string assetName) => Find(assetName) is not null;

    /// <summary>The asset's bytes, checked against their hash.</summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no such asset.</exception>
    /// <exception cref="BundleFormatException">The bytes do not match their hash.</exception>
    public byte[] ReadBytes(string assetName) =>
        ReadBytes(Find(assetName) ?? throw new KeyNotFoundException($"bundle \"{Source}\" holds no asset \"{assetName}\""));

    /// <summary>
    /// Streams the asset's bytes into <paramref name="destination"/> in 128 KiB pieces through one pooled
    /// buffer, checking the hash as they pass: for large assets (videos, archives) that need not sit in
    /// memory whole. When the hash does not match, <paramref name="destination"/> has received damaged
    /// bytes and the exception says so.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no such asset.</exception>
    /// <exception cref="BundleFormatException">The bytes do not match their hash.</exception>
    public void CopyTo(string assetName, Stream destination)
    {
        var entry = Find(assetName) ?? throw new KeyNotFoundException($"bundle \"{Source}\" holds no asset \"{assetName}\"");
        var hasher = new XxHash128();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(128 * 1024);
        try
        {
            for (long done = 0; done < entry.Length;)
            {
                var piece = buffer.AsSpan(0, (int)Math.Min(buffer.Length, entry.Length - done));
                if (_file is not null)
                {
                    try { ReadExactly(_file, entry.Offset + done, piece, Source); }
                    catch (ObjectDisposedException) { throw new InvalidOperationException($"bundle \"{Source}\" is closed"); }
                }
                else _memory.Span.Slice((int)(entry.Offset + done), piece.Length).CopyTo(piece);
                hasher.Append(piece);
                destination.Write(piece);
                done += piece.Length;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<byte> hash = stackalloc byte[16];
        hasher.GetCurrentHash(hash);
        if (!hash.SequenceEqual(entry.Hash))
            throw new BundleFormatException(Source, $"asset \"{entry.Name}\" does not match its hash (the file is damaged; the bytes already copied are damaged too)");
    }

    /// <summary>
    /// The asset as a <paramref name="type"/> (read once, then kept); null when the bundle holds no such
    /// asset or it is not a <paramref name="type"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The asset's bytes are damaged or cannot be decoded.</exception>
    /// <exception cref="InvalidOperationException">The bundle is closed.</exception>
    public object? Load(string assetName, Type type) => Find(assetName, type) is { } entry ? Load(entry, type) : null;

    /// <summary>The asset as a <typeparamref name="T"/> (read once, then kept); null when the bundle holds no such asset or it is not one.</summary>
    /// <exception cref="InvalidDataException">The asset's bytes are damaged or cannot be decoded.</exception>
    /// <exception cref="InvalidOperationException">The bundle is closed.</exception>
    public T? Load<T>(string assetName) where T : class => Load(assetName, typeof(T)) as T;

    /// <summary>Every asset that can be had as a <paramref name="type"/>, in the bundle's order.</summary>
    public IReadOnlyList<object> LoadAll(Type type)
    {
        var result = new List<object>();
        foreach (var entry in _entries)
            if (_readers.CanProduce(entry.Kind, type) && Load(entry, type) is { } asset) result.Add(asset);
        return result;
    }

    /// <summary>
    /// Loads on a worker thread: the named asset, or with an empty or null name every asset of the type
    /// (<see cref="AssetLoadOperation.Asset"/> is then the first).
    /// </summary>
    public AssetLoadOperation LoadLater(string? assetName, Type type) =>
        string.IsNullOrEmpty(assetName)
            ? AssetLoadOperation.RunAll(() => LoadAll(type))
            : AssetLoadOperation.Run(() => Load(assetName, type));

    /// <summary>
    /// Closes the bundle. With <paramref name="destroyAssets"/> the assets loaded from it are released too
    /// (textures leave the renderer, clips their samples); without, they stay usable. Later loads fail.
    /// </summary>
    public void Close(bool destroyAssets)
    {
        List<object?> loaded;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }
        _file?.Dispose();
        if (destroyAssets)
            foreach (var asset in loaded) AssetRelease.Release(asset);
    }

    /// <summary>Closes without destroying the loaded assets.</summary>
    public void Dispose() => Close(destroyAssets: false);

    /// <summary>The bundle's source, as in <see cref="Source"/>.</summary>
    public override string ToString() => Source;

    private object? Load(BundleEntry entry, Type type)
    {
        lock (_gate)
        {
            if (_closed) throw new InvalidOperationException($"bundle \"{Source}\" is closed");
            if (_loaded.TryGetValue((entry.Index, type), out var known)) return known;
        }
        var context = new AssetReadContext(entry.Name, $"bundle \"{Source}\"", entry.Kind, ReadBytes(entry), Sibling, _resolver);
        var asset = _readers.Read(context, type);
        lock (_gate)
        {
            if (_closed) return asset;
            return _loaded.TryAdd((entry.Index, type), asset) ? asset : _loaded[(entry.Index, type)];
        }
    }

    private object? Sibling(string name, Type type) => Find(name, type) is { } entry ? Load(entry, type) : null;

    private byte[] ReadBytes(BundleEntry entry)
    {
        var bytes = new byte[entry.Length];
        if (_file is not null)
        {
            try { ReadExactly(_file, entry.Offset, bytes, Source); }
            catch (ObjectDisposedException) { throw new InvalidOperationException($"bundle \"{Source}\" is closed"); }
        }
        else
        {
            _memory.Span.Slice((int)entry.Offset, bytes.Length).CopyTo(bytes);
        }
        Span<byte> hash = stackalloc byte[16];
        XxHash128.Hash(bytes, hash);
        if (!hash.SequenceEqual(entry.Hash))
            throw new BundleFormatException(Source, $"asset \"{entry.Name}\" does not match its hash (the file is damaged)");
        return bytes;
    }

    private static void ReadExactly(SafeFileHandle file, long offset, Span<byte> buffer, string source)
    {
        while (buffer.Length > 0)
        {
            int read = RandomAccess.Read(file, buffer, offset);
            if (read == 0) throw new BundleFormatException(source, "the file ended early (it changed while open)");
            buffer = buffer[read..];
            offset += read;
        }
    }

    /// <summary>
    /// Template references: "name" is an asset of this bundle; "bundle:asset" (or anything this bundle does
    /// not hold) goes to the outside resolver. "atlas#sprite" picks one sprite of an atlas.
    /// </summary>
    private sealed class Resolver(ResourceBundle bundle, ITemplateResourceResolver? outside) : ITemplateResourceResolver
    {
        public object? Resolve(string name, Type targetType)
        {
            if (!name.Contains(':'))
            {
                if (targetType == typeof(Sprite) && name.IndexOf('#') is var hash and > 0
                    && bundle.Load<SpriteAtlas>(name[..hash]) is { } atlas)
                    return atlas.GetSprite(name[(hash + 1)..]);
                if (bundle.Find(name, targetType) is { } entry && bundle._readers.CanProduce(entry.Kind, targetType)) return bundle.Load(entry, targetType);
            }
            return outside?.Resolve(name, targetType);
        }
    }
}
