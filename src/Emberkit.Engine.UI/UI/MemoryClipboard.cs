namespace Emberkit.Engine.UI;

/// <summary>A clipboard that lives in this process only (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    /// <inheritdoc/>
    public string? GetText() => _text;

    /// <summary>Keeps <paramref name="text"/> (null is kept as "").</summary>
    public void SetText(string text) => _text = text ?? "";
}
