using System.Text.Json;
using Emberkit.Engine.Platform;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>A reply of the Obel SDK: a JSON object with the integer "retCode" and the text "msg" (and members of its kind).</summary>
public sealed class ObelReply
{
    private readonly Dictionary<string, JsonElement> _members;

    private ObelReply(int retCode, string msg, Dictionary<string, JsonElement> members)
    {
        RetCode = retCode;
        Msg = msg;
        _members = members;
    }

    /// <summary>The result code (<see cref="WexParamKey.Code"/>).</summary>
    public int RetCode { get; }

    /// <summary>The result's text; "" when the reply has none.</summary>
    public string Msg { get; }

    /// <summary>A member as text (a number in its JSON form); null when absent or null.</summary>
    public string? Text(string name) =>
        _members.TryGetValue(name, out var v)
            ? v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null or JsonValueKind.Undefined => null, _ => v.GetRawText() }
            : null;

    /// <summary>An integer member, or null when it is absent or not an integer.</summary>
    public int? Int(string name) =>
        _members.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    /// <summary>Reads the reply; null with the reason when it is not an object with an integer "retCode".</summary>
    public static ObelReply? Parse(string? json, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "null" : json, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "the reply is not a JSON object"; return null; }
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Each text member is read once here, so one that cannot be read refuses the reply now
                // instead of failing later in Text.
                if (p.Value.ValueKind == JsonValueKind.String) _ = p.Value.GetString();
                members[p.Name] = p.Value.Clone();
            }
            if (!members.TryGetValue(WexParamKey.Callback.RET_CODE, out var rc) || rc.ValueKind != JsonValueKind.Number || !rc.TryGetInt32(out int retCode))
            {
                problem = "\"retCode\" is missing or not an integer";
                return null;
            }
            string msg = members.TryGetValue(WexParamKey.Callback.MSG, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            return new ObelReply(retCode, msg, members);
        }
        // A string with a lone surrogate escape ("\ud800") is valid JSON that no .NET string can hold.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            problem = "the reply is not JSON (" + DeviceLogText.Bound(ex.Message) + ")";
            return null;
        }
    }
}
