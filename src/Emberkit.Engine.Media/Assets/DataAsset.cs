using System.Text;

namespace Emberkit.Engine.Assets;

/// <summary>A text or byte asset (".txt", ".bytes", script chunks, shader source): its bytes as stored.</summary>
public sealed class DataAsset(string name, byte[] bytes)
{
    /// <summary>The asset's name in its source.</summary>
    public string Name { get; } = name;

    /// <summary>The bytes as stored, without a copy.</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => Bytes.AsSpan().StartsWith("\uFEFF"u8)
        ? Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3)
        : Encoding.UTF8.GetString(Bytes);

    /// <summary>The asset's name.</summary>
    public override string ToString() => Name;
}
