using System.Text.Json.Serialization;
using Emberkit.Engine.Templates;

namespace Emberkit.Shell.UI;

/// <summary>The shell's plain data records that template fields hold (the cut-out shapes of a mask).</summary>
[TemplateRecords]
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(RectThollowOut))]
[JsonSerializable(typeof(CycleThollowOut))]
[JsonSerializable(typeof(EllipseThollowOut))]
internal sealed partial class ShellTemplateRecords : JsonSerializerContext;
