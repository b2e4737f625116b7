using System.Text.Json.Serialization;

namespace Emberkit.Shell.Common;

/// <summary>
/// Compile-time JSON metadata for the shell's JSON that is read with the serializer (the nine-slice
/// borders of the built-in pictures): no reflection and no emitted accessors on first use. The settings
/// record and the build data are read by hand (<c>RecordJson</c>), which starts faster still.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Dictionary<string, float[]>))]
internal sealed partial class ShellJsonContext : JsonSerializerContext;
