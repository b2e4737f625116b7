/*
 * Bridges the engine's clipboard to Raylib's, which needs a ready window: without one, reads give
 * null and writes are dropped.
 */
using Emberkit.Engine.UI;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Platform;

/// <summary>The system clipboard through the open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }
}
