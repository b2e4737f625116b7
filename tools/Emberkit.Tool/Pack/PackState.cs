using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberkit.Tool.Pack;

/// <summary>
/// What the last pack into a folder wrote, kept in the output as ".packstate" (never listed in the
/// resource list): per output, the fingerprint of its inputs and the MD5 of its bytes, and the version
/// stamp. An output whose inputs and bytes are unchanged is not built again. It also keeps each output's
/// earlier contents that patches are made from (<see cref="History"/>; their bytes are in
/// <see cref="HistoryFolder"/> beside it).
/// </summary>
public sealed class PackState
{
    /// <summary>The file name of the state in the output folder.</summary>
    public const string FileName = ".packstate";

    /// <summary>The folder in the output that holds earlier contents and the patches made from them; never listed.</summary>
    public const string HistoryFolder = ".packhistory";

    /// <summary>The version stamp the last pack wrote; 0 before the first pack.</summary>
    [JsonPropertyName("stamp")] public int Stamp { get; set; }

    /// <summary>Per output name, the fingerprint of its inputs and the MD5 and size of its bytes.</summary>
    [JsonPropertyName("outputs")] public SortedDictionary<string, PackedOutput> Outputs { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Per output, the MD5s of its earlier contents that patches are made from, the most recent first.</summary>
    [JsonPropertyName("history")] public SortedDictionary<string, List<string>> History { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The state of <paramref name="folder"/>; empty when there is none or it cannot be read (everything is built again).</summary>
    public static PackState Load(string folder)
    {
        try
        {
            string path = Path.Combine(folder, FileName);
            if (File.Exists(path) && JsonSerializer.Deserialize(File.ReadAllBytes(path), PackStateJson.Default.PackState) is { } state)
            {
                state.Outputs = new SortedDictionary<string, PackedOutput>(state.Outputs ?? [], StringComparer.Ordinal);
                state.History = new SortedDictionary<string, List<string>>(state.History ?? [], StringComparer.Ordinal);
                return state;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { }
        return new PackState();
    }

    /// <summary>The state as indented JSON, as it is written to <see cref="FileName"/>.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, PackStateJson.Default.PackState);
}

/// <summary>The pack state's source-generated JSON contract (written indented, for people who look).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PackState))]
internal sealed partial class PackStateJson : JsonSerializerContext;

/// <summary>One output of the last pack.</summary>
public sealed record PackedOutput(
    [property: JsonPropertyName("inputs")] string Inputs,
    [property: JsonPropertyName("md5")] string Md5,
    [property: JsonPropertyName("size")] long Size);
