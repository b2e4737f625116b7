/*
 * Copies text to an inner writer while collecting characters into lines for a callback. String
 * writes go one character at a time through Write(char), which alone touches the buffer.
 */
namespace Emberkit.App.Tests.Support;

/// <summary>Passes every write on and hands each finished line to a listener.</summary>
internal sealed class LineTap(TextWriter inner, Action<string> line) : TextWriter
{
    private readonly System.Text.StringBuilder _pending = new();

    public override System.Text.Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        inner.Write(value);
        lock (_pending)
        {
            // The listener gets the line without its '\n' or trailing '\r'; text with no '\n' yet
            // stays pending, even on Flush.
            if (value == '\n') { line(_pending.ToString().TrimEnd('\r')); _pending.Clear(); }
            else _pending.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        foreach (char c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }

    public override void Flush() => inner.Flush();
}
