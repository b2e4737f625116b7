using System.Text;
using System.Text.Json;
using Emberkit.Engine.Assets;

namespace Emberkit.Engine.Assets;

/// <summary>
/// Which bundles a build holds: each bundle's name (lower case, "/" between folders), the 128-bit hash
/// of its file, and its full, transitive list of dependencies (every bundle it needs open, in opening
/// order, never itself). Stored as the asset "manifest.manifest.json" of the manifest bundle:
/// <code>{"bundles": [{"name": "ui/login", "hash": "32 hex digits", "dependencies": ["atlas/common"]}]}</code>
/// with the bundles sorted by name, so the same build gives the same bytes.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The manifest's asset name inside the manifest bundle.</summary>
    public const string AssetName = "manifest.manifest.json";

    private readonly SortedDictionary<string, (BundleHash Hash, string[] Dependencies)> _bundles = new(StringComparer.Ordinal);

    /// <summary>Every bundle name, sorted.</summary>
    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    /// <summary>Adds or replaces a bundle.</summary>
    public void Add(string name, BundleHash hash, IEnumerable<string> dependencies) => _bundles[name] = (hash, [.. dependencies]);

    /// <summary>True when the manifest lists a bundle of exactly that name (case-sensitive).</summary>
    public bool Contains(string name) => _bundles.ContainsKey(name);

    /// <summary>The bundle's hash; all zero (not valid) for a bundle the manifest does not list.</summary>
    public BundleHash Hash(string name) => _bundles.TryGetValue(name, out var b) ? b.Hash : default;

    /// <summary>The bundle's full dependency list; empty for a bundle the manifest does not list.</summary>
    public IReadOnlyList<string> Dependencies(string name) => _bundles.TryGetValue(name, out var b) ? b.Dependencies : [];

    /// <summary>The manifest as indented UTF-8 JSON with a final newline, bundles sorted by name, as it is stored in the manifest bundle.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach (var (name, (hash, dependencies)) in _bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("hash", hash.ToString());
                json.WriteStartArray("dependencies");
                foreach (var d in dependencies) json.WriteStringValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Reads a manifest from its UTF-8 JSON (comments and trailing commas allowed).</summary>
    /// <exception cref="InvalidDataException">The text is not a manifest; the message names <paramref name="source"/>.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8, string source)
    {
        var manifest = new BundleManifest();
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"manifest {source} has no \"bundles\" list");
            foreach (var b in list.EnumerateArray())
            {
                string name = b.GetProperty("name").GetString() ?? "";
                if (name.Length == 0) throw new InvalidDataException($"manifest {source} lists a bundle without a name");
                if (!BundleHash.TryParse(b.GetProperty("hash").GetString(), out var hash))
                    throw new InvalidDataException($"manifest {source}: bundle \"{name}\" has a hash that is not 32 hex digits");
                var dependencies = b.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
                if (!manifest._bundles.TryAdd(name, (hash, dependencies)))
                    throw new InvalidDataException($"manifest {source} lists \"{name}\" twice");
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"manifest {source} could not be read: {ex.Message}", ex);
        }
        return manifest;
    }
}

/// <summary>A 128-bit content hash (MD5 of a bundle file). All zero means "none".</summary>
public readonly record struct BundleHash(UInt128 Value)
{
    /// <summary>False for the all-zero hash that stands for "none".</summary>
    public bool IsValid => Value != UInt128.Zero;

    /// <summary>The MD5 of <paramref name="bytes"/>.</summary>
    public static BundleHash Of(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(bytes, hash);
        return FromBytes(hash);
    }

    /// <summary>The MD5 of the file at <paramref name="path"/>, read as a stream.</summary>
    /// <exception cref="IOException">When the file cannot be read.</exception>
    public static BundleHash OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return FromBytes(System.Security.Cryptography.MD5.HashData(stream));
    }

    /// <summary>The hash whose 16 bytes are <paramref name="sixteen"/>, first byte most significant (the order MD5 prints in).</summary>
    public static BundleHash FromBytes(ReadOnlySpan<byte> sixteen) => new(System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(sixteen));

    /// <summary>Reads 32 hex digits (either case) into <paramref name="hash"/>; false, with the all-zero hash, for anything else.</summary>
    public static bool TryParse(string? hex, out BundleHash hash)
    {
        hash = default;
        if (hex is null || hex.Length != 32) return false;
        if (!UInt128.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var value)) return false;
        hash = new BundleHash(value);
        return true;
    }

    /// <summary>32 lower-case hex digits, the way the resource list writes MD5s.</summary>
    public override string ToString() => Value.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Reads the manifest asset of a manifest bundle.</summary>
internal sealed class ManifestReader : IAssetReader
{
    public string Kind => AssetKinds.Manifest;
    public Type AssetType => typeof(BundleManifest);
    public object Read(AssetReadContext context, Type wanted) => BundleManifest.Parse(context.Bytes.Span, $"\"{context.Name}\" of {context.Source}");
}
