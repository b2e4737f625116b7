using Emberkit.Engine.UI;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Platform;

/// <summary>The system clipboard through the open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>The clipboard's text; null when it holds no text or no window is open.</summary>
    public string? GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;

    /// <summary>Puts <paramref name="text"/> (null as empty) on the clipboard; does nothing while no window is open.</summary>
    public void SetText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }
}
