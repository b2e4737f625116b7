namespace Emberkit.Tool.Pack;

/// <summary>A source the packer refuses; the message names the file and the reason.</summary>
public sealed class PackException(string file, string reason) : Exception($"{file}: {reason}")
{
    /// <summary>The file or folder that cannot be packed, as a full path.</summary>
    public string File { get; } = file;
    /// <summary>Why, in one line.</summary>
    public string Reason { get; } = reason;
}
