using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.UI.Effects;

/// <summary>Keeps its object as wide as a text's preferred width, refitting whenever the text changes.</summary>
public class TextContentSizeFitter : Behaviour
{
    /// <summary>The text whose width is followed.</summary>
    public Label? m_targetText;

    /// <summary>The text content last fitted.</summary>
    [TemplateIgnore] public string? m_old;

    /// <summary>Refits the width when the text content differs from the one last fitted.</summary>
    protected override void Update()
    {
        if (m_targetText is null || m_targetText.IsDestroyed || m_targetText.Text == m_old) return;
        m_old = m_targetText.Text;
        UpdateSize();
    }

    /// <summary>Sets the width from the text, keeping the height.</summary>
    public void UpdateSize()
    {
        if (m_targetText is null || SceneObject.Transform is not RectangleTransform self) return;
        self.SetSizeKeepingAnchors(RectAxis.Horizontal, m_targetText.WantedWidth);
    }
}
