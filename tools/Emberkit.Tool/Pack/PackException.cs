namespace Emberkit.Tool.Pack;

/// <summary>A source the packer refuses; the message names the file and the reason.</summary>
public sealed class PackException(string file, string reason) : Exception($"{file}: {reason}")
{
    public string File { get; } = file;
    public string Reason { get; } = reason;
}
