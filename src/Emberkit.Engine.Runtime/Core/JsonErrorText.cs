using System.Text;
using System.Text.Json;

namespace Emberkit.Engine.Core;

/// <summary>
/// The reason of a JSON reader error with its place in front, as people count it: "line 3, column 7: reason",
/// both from 1, the column in characters. The reader reports its line from 0 and its place in bytes, in a
/// trailing " LineNumber: ... | BytePositionInLine: ..." text that this replaces.
/// </summary>
public static class JsonErrorText
{
    /// <summary>The placed reason of <paramref name="error"/>, read against the UTF-8 text it came from.</summary>
    public static string Placed(JsonException error, ReadOnlySpan<byte> utf8)
    {
        string reason = error.Message;
        int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut].TrimEnd().TrimEnd('.');
        if (error.LineNumber is not { } line0 || error.BytePositionInLine is not { } inLine) return reason;
        int start = 0;
        for (long l = 0; l < line0 && start < utf8.Length; l++)
        {
            int next = utf8[start..].IndexOf((byte)'\n');
            start = next < 0 ? utf8.Length : start + next + 1;
        }
        int end = (int)Math.Clamp(start + inLine, start, utf8.Length);
        long column = 1 + Encoding.UTF8.GetCharCount(utf8[start..end]);
        return $"line {line0 + 1}, column {column}: {reason}";
    }

    /// <summary>The placed reason of <paramref name="error"/>, read against the text it came from.</summary>
    public static string Placed(JsonException error, string text) => Placed(error, Encoding.UTF8.GetBytes(text));
}
