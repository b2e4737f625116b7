using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Compile-time JSON readers for the shell's built-in records. Reflection-based reading of these records
/// cost the start-up about 90 ms (converter discovery and emitted accessors before the first frame);
/// the generated readers need neither.
/// </summary>
/// <remarks>
/// The records are lenient about comments and trailing commas but refuse unknown members, so a misspelt
/// setting is reported instead of silently keeping its default. Public fields are read too: the settings
/// record keeps its values in fields.
/// </remarks>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(LuaGameSettingsCo))]
[JsonSerializable(typeof(BuildData))]
[JsonSerializable(typeof(Dictionary<string, float[]>))]
internal sealed partial class ShellJsonContext : JsonSerializerContext;
