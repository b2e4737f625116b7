using System.Text;

namespace Emberkit.Engine.Assets;

/// <summary>A text or byte asset (".txt", ".bytes", script chunks, shader source): its bytes as stored.</summary>
public sealed class DataAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => Bytes.AsSpan().StartsWith("\uFEFF"u8)
        ? Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3)
        : Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}
