using Emberkit.Engine.Templates;

namespace Emberkit.Engine.Assets;

/// <summary>
/// Loose asset files of one folder read through the registry: the assets they refer to are files of the
/// same folder (names with "/" reach into its subfolders, never above it). Each object is read once.
/// </summary>
public sealed class LooseFolder
{
    private readonly Dictionary<(string, Type), object?> _loaded = [];
    private readonly Lock _gate = new();
    private readonly AssetReaders _readers;
    private readonly Func<string, string?> _find;
    private readonly ITemplateResourceResolver? _templateResolver;

    /// <param name="readers">The registry that reads the files.</param>
    /// <param name="folder">The folder.</param>
    /// <param name="resolver">Answers template references the folder cannot (null: the host's resolver does).</param>
    /// <param name="find">Turns an asset name into a file (null: the name is a "/"-separated path below the folder).</param>
    /// <param name="ownReferences">Whether templates read here find the folder's files first; without, their references go to <paramref name="resolver"/> or the host.</param>
    public LooseFolder(AssetReaders readers, string folder, ITemplateResourceResolver? resolver = null, Func<string, string?>? find = null, bool ownReferences = true)
    {
        _readers = readers;
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        _find = find ?? (name => PackageName.TryResolve(Folder, name) is { } p && File.Exists(p) ? p : null);
        _templateResolver = ownReferences ? new FallbackResolver(this, resolver) : resolver;
    }

    /// <summary>The folder's full path, without a trailing separator.</summary>
    public string Folder { get; }

    /// <summary>The file <paramref name="name"/> as a <paramref name="wanted"/>, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file cannot be decoded; the message names it.</exception>
    public object? Load(string name, Type wanted)
    {
        lock (_gate)
            if (_loaded.TryGetValue((name, wanted), out var known)) return known;
        if (_find(name) is not { } path) return null;
        var context = new AssetReadContext(name, $"folder \"{Folder}\"", KindFor(Path.GetFileName(path), wanted), File.ReadAllBytes(path), Load, _templateResolver);
        var asset = _readers.Read(context, wanted);
        lock (_gate) return _loaded.TryAdd((name, wanted), asset) ? asset : _loaded[(name, wanted)];
    }

    /// <summary>The file <paramref name="name"/> as a <typeparamref name="T"/>, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file cannot be decoded; the message names it.</exception>
    public T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    /// <summary>
    /// The kind the file's name gives; when that kind cannot make the wanted type ("hero.json" asked for
    /// as skeleton data), the kind whose reader makes exactly that type.
    /// </summary>
    private string KindFor(string fileName, Type wanted)
    {
        string kind = AssetNames.KindOf(fileName);
        if (_readers.CanProduce(kind, wanted)) return kind;
        return _readers.Kinds.Order(StringComparer.Ordinal).FirstOrDefault(k => _readers.Find(k)!.AssetType == wanted) ?? kind;
    }

    private sealed class FallbackResolver(LooseFolder folder, ITemplateResourceResolver? next) : ITemplateResourceResolver
    {
        public object? Resolve(string name, Type targetType) => folder.Load(name, targetType) ?? next?.Resolve(name, targetType);
    }
}
