using System.Text.Json.Serialization;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Layout;

namespace Emberkit.Engine.Templates;

/// <summary>The engine's plain data records that template fields hold.</summary>
[TemplateRecords]
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(StateColors))]
[JsonSerializable(typeof(EdgeInsets))]
internal sealed partial class EngineTemplateRecords : JsonSerializerContext;
