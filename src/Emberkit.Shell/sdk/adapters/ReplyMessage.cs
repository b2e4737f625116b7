using System.Globalization;
using System.Text.Json;
using Emberkit.Engine.Platform;

namespace Emberkit.Shell.Sdk.Adapters;

/// <summary>
/// A reply of the channel bridges (the adapters that call a channel's bridge class): "callbackType" (text),
/// "code" (an integer, or a text holding a decimal integer) and the optional "data" (text), whose form
/// depends on the kind. The device side is outside this program, so a text that is not such an object is
/// refused with the reason instead of being half-used.
/// </summary>
public sealed record ReplyMessage(string CallbackType, int Code, string? Data)
{
    /// <summary>Reads <paramref name="json"/>; null with the reason in <paramref name="problem"/> when it is not a usable reply.</summary>
    public static ReplyMessage? Parse(string? json, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(json)) { problem = "the reply is empty"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "the reply is not a JSON object"; return null; }

            if (!root.TryGetProperty("callbackType", out var type) || type.ValueKind != JsonValueKind.String)
            {
                problem = "\"callbackType\" is missing or not a string";
                return null;
            }
            if (!root.TryGetProperty("code", out var codeValue) || !TryCode(codeValue, out int code))
            {
                problem = "\"code\" is missing or not an integer";
                return null;
            }
            string? data = null;
            if (root.TryGetProperty("data", out var dataValue))
            {
                if (dataValue.ValueKind == JsonValueKind.String) data = dataValue.GetString();
                else if (dataValue.ValueKind != JsonValueKind.Null) { problem = "\"data\" is not a string"; return null; }
            }
            return new ReplyMessage(type.GetString()!, code, data);
        }
        // A string with a lone surrogate escape ("\ud800") is valid JSON that no .NET string can hold.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            problem = "the reply is not JSON (" + DeviceLogText.Bound(ex.Message) + ")";
            return null;
        }
    }

    /// <summary>The Android API level of an "AndroidSDKInt" reply: its data as a decimal integer.</summary>
    public bool TryApiLevel(out int level) =>
        int.TryParse(Data ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level);

    /// <summary>
    /// The members of a "Login" reply's data, a JSON object, as texts in their order (a number or another value
    /// in its JSON form, null as an empty text); <see cref="JsonException"/> when the data is no JSON object.
    /// </summary>
    public List<KeyValuePair<string, string>> LoginMembers() => LoginMembers(Data ?? "");

    /// <inheritdoc cref="LoginMembers()"/>
    public static List<KeyValuePair<string, string>> LoginMembers(string data)
    {
        using var doc = JsonDocument.Parse(data.Length == 0 ? "{}" : data, new JsonDocumentOptions { MaxDepth = 32 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        var members = new List<KeyValuePair<string, string>>();
        try
        {
            foreach (var p in doc.RootElement.EnumerateObject())
                members.Add(new(p.Name, p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                }));
        }
        // A string with a lone surrogate escape ("\ud800") is valid JSON that no .NET string can hold.
        catch (InvalidOperationException ex)
        {
            throw new JsonException(ex.Message, ex);
        }
        return members;
    }

    private static bool TryCode(JsonElement value, out int code)
    {
        code = 0;
        string? text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString(),
            _ => null,
        };
        return text is not null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);
    }
}
