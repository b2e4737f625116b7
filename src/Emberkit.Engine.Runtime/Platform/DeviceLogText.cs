using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Emberkit.Engine.Platform;

/// <summary>
/// Texts from and to the device side as the log shows them: the values of members that carry session
/// tokens, signatures or keys are hidden (also inside a member that holds JSON text), and a text longer
/// than <see cref="MaxLength"/> characters is cut with a note of its length, so a device side that sends
/// megabytes cannot flood the log.
/// </summary>
public static class DeviceLogText
{
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    /// <summary>The most characters of one outside text that reach the log.</summary>
    public const int MaxLength = 2048;

    /// <summary>What a hidden value shows.</summary>
    public const string Hidden = "***";

    private static readonly string[] SecretWords = ["token", "sid", "session", "secret", "password", "sign", "key", "ticket", "extra", "idno", "idcard"];

    /// <summary>The text for the log: secrets hidden, length bounded.</summary>
    public static string Of(string? text)
    {
        if (text is null) return "null";
        return Bound(Redact(text));
    }

    /// <summary>Cuts <paramref name="text"/> to <see cref="MaxLength"/> characters with a note of the full length.</summary>
    public static string Bound(string text) =>
        text.Length <= MaxLength
            ? text
            : text[..MaxLength] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>True for a member name that names a secret ("token", "sid", "gameSign", "APP_KEY" ...).</summary>
    public static bool IsSecretName(string name)
    {
        foreach (var word in SecretWords)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The JSON text with its secret members' values hidden; other texts unchanged.</summary>
    public static string Redact(string text)
    {
        if (text.Length > 1 << 20 || !text.TrimStart().StartsWith('{')) return text;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) return text;
            return RedactObject(obj) ? obj.ToJsonString(WriteOptions) : text;
        }
        catch (JsonException) { return text; }
    }

    private static bool RedactObject(JsonObject obj, int depth = 0)
    {
        if (depth > 8) return false;
        bool changed = false;
        foreach (var name in obj.Select(p => p.Key).ToList())
        {
            var value = obj[name];
            if (value is null) continue;
            if (IsSecretName(name)) { obj[name] = Hidden; changed = true; continue; }
            if (value is JsonObject inner) changed |= RedactObject(inner, depth + 1);
            else if (value is JsonValue v && v.TryGetValue(out string? s) && s.TrimStart().StartsWith('{'))
            {
                string redacted = Redact(s);
                if (!ReferenceEquals(redacted, s) && redacted != s) { obj[name] = redacted; changed = true; }
            }
        }
        return changed;
    }
}
