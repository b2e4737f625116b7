using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.UI.Effects;

/// <summary>Turns every space of its object's text into a no-break space, so lines never break at a space.</summary>
public class NoBreakSpace : Behaviour
{
    /// <summary>The replacement for spaces.</summary>
    public static readonly string no_breaking_space = "\u00A0";

    /// <summary>The object's own text element.</summary>
    [TemplateIgnore] public Label? text;

    /// <summary>Finds the text, replaces its spaces now and follows its later changes.</summary>
    protected override void Awake()
    {
        text = FirstComponent<Label>();
        text?.AddMeshDirtyListener(OnTextChange);
        OnTextChange();
    }

    /// <summary>Runs whenever the text's mesh is marked for rebuilding; setting the text runs it once more, finding no space.</summary>
    public void OnTextChange()
    {
        if (text is null || !text.Text.Contains(' ')) return;
        text.Text = text.Text.Replace(" ", no_breaking_space);
    }

    /// <summary>Stops following the text.</summary>
    protected override void OnTeardown() => text?.RemoveMeshDirtyListener(OnTextChange);
}
