namespace Emberkit.Engine.UI.Text;

internal struct TextLine
{
    public int Start, End;       // characters [Start, End) of the styled list
    public float Width;          // without trailing spaces
    public float Size;           // largest character size on the line
}

/// <summary>
/// Breaks styled characters into lines and measures them. Lines break at spaces, before and after CJK
/// characters, inside a word only when the word alone is too wide, and always at a line feed.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<StyledChar> Chars = new();
    public readonly List<TextLine> Lines = new();

    public float MaxLineWidth { get; private set; }

    /// <summary>Height of the whole block: the first line, then line height times spacing for each further line.</summary>
    public float Height(Font font, float lineSpacing)
    {
        float h = 0;
        for (int i = 0; i < Lines.Count; i++)
        {
            float lh = font.LineHeight(Lines[i].Size);
            h += i == 0 ? lh : lh * lineSpacing;
        }
        return h;
    }

    public void Measure(Font font)
    {
        for (int i = 0; i < Chars.Count; i++)
        {
            var c = Chars[i];
            c.Advance = c.Codepoint == '\n' ? 0 : font.GetAdvance(c.Codepoint, c.Size);
            if (i > 0 && Chars[i - 1].Size == c.Size) c.Advance += font.GetKerning(Chars[i - 1].Codepoint, c.Codepoint, c.Size);
            Chars[i] = c;
        }
    }

    public void BreakLines(bool wrap, float maxWidth, float defaultSize)
    {
        Lines.Clear();
        MaxLineWidth = 0;
        int n = Chars.Count;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            var c = Chars[i];
            if (c.Codepoint == '\n')
            {
                Close(lineStart, i, defaultSize);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            bool space = IsSpace(c.Codepoint);
            if (IsCjk(c.Codepoint) && i > lineStart) lastBreak = i;
            if (wrap && !space && i > lineStart && x + c.Advance > maxWidth + 0.001f)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                Close(lineStart, breakAt, defaultSize);
                lineStart = breakAt;
                while (lineStart < i && IsSpace(Chars[lineStart].Codepoint)) lineStart++;
                x = 0;
                for (int k = lineStart; k < i; k++) x += Chars[k].Advance;
                lastBreak = -1;
            }
            x += c.Advance;
            if (space || IsCjk(c.Codepoint)) lastBreak = i + 1;
        }
        Close(lineStart, n, defaultSize);
    }

    private void Close(int start, int end, float defaultSize)
    {
        float width = 0, trailing = 0, size = 0;
        for (int k = start; k < end; k++)
        {
            var c = Chars[k];
            width += c.Advance;
            trailing = IsSpace(c.Codepoint) ? trailing + c.Advance : 0;
            size = Math.Max(size, c.Size);
        }
        var line = new TextLine { Start = start, End = end, Width = width - trailing, Size = size > 0 ? size : defaultSize };
        Lines.Add(line);
        MaxLineWidth = Math.Max(MaxLineWidth, line.Width);
    }

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
}
