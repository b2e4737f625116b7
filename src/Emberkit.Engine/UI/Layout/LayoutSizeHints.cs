using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>Overrides the sizes an object asks for in layout, or takes it out of layout altogether.</summary>
public sealed class LayoutSizeHints : Behaviour, ILayoutSizeSource
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float WantedWidth { get; set; } = -1;
    public float WantedHeight { get; set; } = -1;
    public float StretchWidth { get; set; } = -1;
    public float StretchHeight { get; set; } = -1;
    public int HintPriority { get; set; } = 1;
}
