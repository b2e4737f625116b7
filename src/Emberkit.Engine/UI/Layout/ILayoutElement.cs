namespace Emberkit.Engine.UI;

/// <summary>
/// Sizes a component asks for in layout: minimum, preferred and flexible (share of spare space), per
/// axis. A value below 0 means "no opinion". With several elements on one object, the highest
/// <see cref="LayoutPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
