/*
 * Turns a string with inline colour and size tags into a flat list of styled code points. Parse
 * walks the string once and hands each possible tag to TryTag, which pushes or pops two stacks;
 * their tops style the characters that follow. Strip runs the same walk and keeps only the code
 * points, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.UI.Text;

/// <summary>One character to lay out, with the colour and size its mark-up gave it.</summary>
internal struct StyledChar
{
    public int Codepoint;
    /// <summary>
    /// Null while no colour tag is open.
    /// </summary>
    public Color? Color;
    public float Size;
    /// <summary>
    /// Parse leaves this at 0; TextLayout.Measure fills it in, kerning against the previous
    /// character included.
    /// </summary>
    public float Advance;
}

/// <summary>
/// Reads the text mark-up: &lt;color=#RRGGBB&gt; or #RRGGBBAA or a colour name ... &lt;/color&gt;,
/// &lt;size=N&gt; ... &lt;/size&gt;, and &lt;b&gt;, &lt;i&gt; (accepted and dropped). Anything that is not a
/// well-formed tag is shown as written.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Keys ignore case. Note that "green" is (0, 0.5, 0), while Color.Green goes by "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["fuchsia"] = new(1, 0, 1), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["navy"] = new(0, 0, 0.5f), ["teal"] = new(0, 0.5f, 0.5f), ["olive"] = new(0.5f, 0.5f, 0), ["maroon"] = new(0.5f, 0, 0),
        ["silver"] = new(0.753f, 0.753f, 0.753f), ["darkblue"] = new(0, 0, 0.627f), ["lightblue"] = new(0.678f, 0.847f, 0.902f),
    };

    public static void Parse(string text, bool rich, float size, List<StyledChar> output)
    {
        output.Clear();
        var colors = new List<Color>(2);
        var sizes = new List<float>(2);
        int i = 0;
        while (i < text.Length)
        {
            // When TryTag refuses, i still points at the bracket, which is then added below as an
            // ordinary character.
            if (rich && text[i] == '<' && TryTag(text, i, colors, sizes, out int next))
            {
                i = next;
                continue;
            }
            int cp;
            // A surrogate pair becomes one entry, so indexes into output can differ from indexes
            // into text.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else cp = text[i++];
            // Dropping the carriage return leaves a CR LF pair as a single line feed for
            // TextLayout to break on.
            if (cp == '\r') continue;
            output.Add(new StyledChar
            {
                Codepoint = cp,
                Color = colors.Count > 0 ? colors[^1] : null,
                Size = sizes.Count > 0 ? sizes[^1] : size,
            });
        }
    }

    /// <summary>Text without its mark-up.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, 1, chars);
        var sb = new StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// Each refusal comes before a stack is touched, so a false result leaves the styling as it
    /// was.
    /// </summary>
    private static bool TryTag(string text, int start, List<Color> colors, List<float> sizes, out int next)
    {
        next = start;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq < 0 ? tag : tag[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim().Trim('"');
        switch (name.ToString().ToLowerInvariant())
        {
            case "color":
                // A close tag pops the innermost colour, and a stray one is refused. Sizes have
                // their own stack, so the two kinds may overlap: closing a colour opened before a
                // still-open size keeps that size.
                if (closing) { if (colors.Count == 0) return false; colors.RemoveAt(colors.Count - 1); break; }
                if (!TryColor(value.ToString(), out var c)) return false;
                colors.Add(c);
                break;
            case "size":
                if (closing) { if (sizes.Count == 0) return false; sizes.RemoveAt(sizes.Count - 1); break; }
                // The invariant culture makes "1.5" read the same under every locale.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
                sizes.Add(s);
                break;
            // Open and close forms are both swallowed with no pairing check; one with an equals
            // sign stays as text.
            case "b":
            case "i":
                if (eq >= 0) return false;
                break;
            default:
                return false;
        }
        next = end + 1;
        return true;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out color);
        return Named.TryGetValue(value, out color);
    }
}
