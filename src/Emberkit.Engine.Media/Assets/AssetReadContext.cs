using System.Text;

namespace Emberkit.Engine.Assets;

/// <summary>
/// What a reader gets for one asset: its name, where it comes from, its bytes, and a way to reach the
/// other assets of the same source (a texture next to its atlas, the shader source of a material).
/// </summary>
public sealed class AssetReadContext(string name, string source, string kind, ReadOnlyMemory<byte> bytes,
    Func<string, Type, object?> sibling, Templates.ITemplateResourceResolver? resolver = null)
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The asset's name in its source ("login.template.json").</summary>
    public string Name { get; } = name;

    /// <summary>The asset's name up to its first dot ("login"): the name its object carries.</summary>
    public string ShortName => AssetNames.Stem(Name);

    /// <summary>The bundle file, folder or package the asset comes from (for error messages).</summary>
    public string Source { get; } = source;

    /// <summary>The kind the reader is asked to read the bytes as, one of <see cref="AssetKinds"/>.</summary>
    public string Kind { get; } = kind;

    /// <summary>The asset's bytes as stored.</summary>
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var span = Bytes.Span;
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return Utf8.GetString(span);
        }
    }

    /// <summary>Answers resource references of templates read from this source.</summary>
    public Templates.ITemplateResourceResolver? Resolver { get; } = resolver;

    /// <summary>Another asset of the same source as a <paramref name="type"/>, or null when there is none.</summary>
    public object? Sibling(string name, Type type) => sibling(name, type);

    /// <summary>Another asset of the same source; a missing one is an <see cref="InvalidDataException"/> naming both.</summary>
    public T RequireSibling<T>(string name) where T : class =>
        sibling(name, typeof(T)) as T
        ?? throw new InvalidDataException($"\"{Name}\" refers to \"{name}\", which {Source} does not hold as a {typeof(T).Name}");
}
