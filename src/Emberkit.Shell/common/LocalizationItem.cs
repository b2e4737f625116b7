using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.Common;

/// <summary>Sets the text of its object's label from the shell's text table when it starts.</summary>
public sealed class LocalizationItem : Behaviour
{
    /// <summary>Key of the text in the shell's text table; empty (the default) leaves the label alone.</summary>
    public string Itemkey { get; set; } = "";

    /// <summary>Sets the label's text when the table holds <see cref="Itemkey"/>; otherwise does nothing.</summary>
    protected override void Start()
    {
        if (string.IsNullOrEmpty(Itemkey) || !LocalizationManager.LocalLanguageDic.TryGetValue(Itemkey, out var text)) return;
        var label = FirstComponent<Label>();
        if (label != null) label.Text = text;
    }
}
