using System.Text;
using System.Text.Json;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// Small typed reads over <see cref="Utf8JsonReader"/> for the built-in records. The records are read by
/// hand rather than by the serializer: its first use costs the start-up some 60 ms of one-time set-up and
/// JIT even with generated metadata, the reader a few. The rules match the serializer's defaults for
/// these records: comments and trailing commas are allowed, numbers and booleans must be JSON numbers and
/// booleans, a null sets a reference member to null, a member that is not in the record is an error.
/// </summary>
internal static class RecordJson
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Utf8JsonReader Open(string json) => new(Encoding.UTF8.GetBytes(json), Options);

    /// <summary>Reads the start of an object; false when the value is the JSON null.</summary>
    /// <exception cref="JsonException">The value is neither an object nor null.</exception>
    public static bool StartObject(ref Utf8JsonReader r, string what)
    {
        if (!r.Read()) throw new JsonException("the text holds no JSON value");
        return r.TokenType switch
        {
            JsonTokenType.StartObject => true,
            JsonTokenType.Null => false,
            _ => throw new JsonException($"{what} must be a JSON object, not {Describe(r.TokenType)}"),
        };
    }

    /// <summary>The next member's name with the reader on its value, or null at the end of the object.</summary>
    public static string? NextMember(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.EndObject) return null;
        string name = r.GetString()!;
        r.Read();
        return name;
    }

    /// <summary>Checks that nothing but whitespace and comments follows the record.</summary>
    public static void End(ref Utf8JsonReader r)
    {
        // The reader itself refuses a second value after the first one.
        if (r.Read()) throw new JsonException($"unexpected {Describe(r.TokenType)} after the record");
    }

    public static string? String(ref Utf8JsonReader r, string member) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString(),
        JsonTokenType.Null => null,
        _ => throw Wrong(ref r, member, "a string"),
    };

    public static bool Bool(ref Utf8JsonReader r, string member) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(ref r, member, "true or false"),
    };

    public static int Int(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int value) ? value : throw Wrong(ref r, member, "a whole number");

    public static float Float(ref Utf8JsonReader r, string member) =>
        r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float value) ? value : throw Wrong(ref r, member, "a number");

    /// <summary>An array of strings (its elements may be null), or null.</summary>
    public static string?[]? StringArray(ref Utf8JsonReader r, string member)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray) throw Wrong(ref r, member, "an array of strings");
        var items = new List<string?>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            items.Add(String(ref r, $"{member}[{items.Count}]"));
        return items.ToArray();
    }

    /// <summary>An object of strings (its values may be null), or null.</summary>
    public static Dictionary<string, string?>? StringMap(ref Utf8JsonReader r, string member)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartObject) throw Wrong(ref r, member, "an object of strings");
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        while (NextMember(ref r) is { } key)
            map[key] = String(ref r, $"{member}.{key}");
        return map;
    }

    /// <summary>
    /// <paramref name="error"/> with its place in <paramref name="json"/> in front: "line L, column C: reason",
    /// both counted from 1. The reader's own errors carry their line and byte in the line; the record's
    /// errors (an unknown member, a wrong type) are placed at <paramref name="tokenStart"/>, the byte where
    /// the reader stood.
    /// </summary>
    public static JsonException Placed(JsonException error, string json, long tokenStart)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        long offset;
        string reason = error.Message;
        if (error.LineNumber is { } line0 && error.BytePositionInLine is { } inLine)
        {
            offset = LineStart(bytes, line0) + inLine;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd().TrimEnd('.');
        }
        else offset = tokenStart;
        offset = Math.Clamp(offset, 0, bytes.Length);
        long lineStart = offset == 0 ? 0 : Array.LastIndexOf(bytes, (byte)'\n', (int)offset - 1) + 1;
        long lineNumber = 1 + bytes.AsSpan(0, (int)lineStart).Count((byte)'\n');
        long column = 1 + Encoding.UTF8.GetCharCount(bytes, (int)lineStart, (int)(offset - lineStart));
        return new JsonException($"line {lineNumber}, column {column}: {reason}", error.Path, lineNumber - 1, offset - lineStart, error);
    }

    private static long LineStart(byte[] bytes, long line0)
    {
        long start = 0;
        for (long l = 0; l < line0; l++)
        {
            int next = Array.IndexOf(bytes, (byte)'\n', (int)start);
            if (next < 0) return bytes.Length;
            start = next + 1;
        }
        return start;
    }

    public static JsonException Unknown(string member, string record) =>
        new($"\"{member}\" is not a member of the {record}");

    public static JsonException Wrong(ref Utf8JsonReader r, string member, string expected) =>
        new($"{member} must be {expected}, not " + (r.TokenType == JsonTokenType.Number ? Encoding.UTF8.GetString(r.ValueSpan) : Describe(r.TokenType)));

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
