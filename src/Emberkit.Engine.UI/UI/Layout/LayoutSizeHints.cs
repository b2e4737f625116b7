using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Layout;

/// <summary>Overrides the sizes an object asks for in layout, or takes it out of layout altogether.</summary>
public sealed class LayoutSizeHints : Behaviour, ILayoutSizeSource
{
    /// <summary>
    /// Takes the object out of its parent group's layout: it is neither placed nor sized, and the group's sizes
    /// leave it out.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Minimum width in UI units; -1 (the default) leaves it to the other elements.</summary>
    public float MinWidth { get; set; } = -1;
    /// <summary>Minimum height in UI units; -1 (the default) leaves it to the other elements.</summary>
    public float MinHeight { get; set; } = -1;
    /// <summary>Preferred width in UI units; -1 (the default) leaves it to the other elements.</summary>
    public float WantedWidth { get; set; } = -1;
    /// <summary>Preferred height in UI units; -1 (the default) leaves it to the other elements.</summary>
    public float WantedHeight { get; set; } = -1;
    /// <summary>Share of spare width; -1 (the default) leaves it to the other elements.</summary>
    public float StretchWidth { get; set; } = -1;
    /// <summary>Share of spare height; -1 (the default) leaves it to the other elements.</summary>
    public float StretchHeight { get; set; } = -1;
    /// <summary>Rank over the object's other elements; 1 by default, above graphics and groups (0).</summary>
    public int HintPriority { get; set; } = 1;
}
