using Emberkit.Engine.Core;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// A development aid: while a host carries this service, a label whose text is cut at its rectangle's
/// edge (lines that do not fit a truncating label) logs one warning per label and text, naming the label,
/// its size and what of the text shows. Players never see it; a development run installs it so a longer
/// title or translation is noticed before it ships cut.
/// </summary>
public sealed class TextFitCheck
{
    private readonly GameHost _host;
    private readonly object _gate = new();
    private readonly HashSet<(Label, string)> _reported = [];

    private TextFitCheck(GameHost host) => _host = host;

    /// <summary>Turns the check on for <paramref name="host"/>; a second call keeps the first.</summary>
    public static TextFitCheck Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var check = host.GetService<TextFitCheck>();
        if (check is null)
        {
            check = new TextFitCheck(host);
            host.SetService(check);
        }
        return check;
    }

    /// <summary>Called by a label that shows only <paramref name="shown"/> of its text in a <paramref name="width"/> x <paramref name="height"/> rectangle.</summary>
    internal void Report(Label label, string text, string shown, float width, float height, int fontSize)
    {
        lock (_gate)
            if (!_reported.Add((label, text))) return;
        string Quote(string s) => "\"" + (s.Length > 80 ? s[..80] + "..." : s).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
        _host.Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"label {label.SceneObject.Path}: the text {Quote(text)} does not fit its {width:0}x{height:0} rectangle at size {fontSize}; only {Quote(shown)} shows (make the rectangle larger, the text shorter or the size smaller)"));
    }
}
