namespace Emberkit.Engine.UI;

/// <summary>The system clipboard's text. The desktop sets the window's clipboard; headless runs keep it in memory.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds no text.</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard, replacing what it held.</summary>
    void SetText(string text);
}
