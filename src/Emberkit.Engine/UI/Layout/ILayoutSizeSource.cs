namespace Emberkit.Engine.UI;

/// <summary>
/// Sizes a component asks for in layout: minimum, preferred and flexible (share of spare space), per
/// axis. A value below 0 means "no opinion". With several elements on one object, the highest
/// <see cref="HintPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutSizeSource
{
    float MinWidth { get; }
    float WantedWidth { get; }
    float StretchWidth { get; }
    float MinHeight { get; }
    float WantedHeight { get; }
    float StretchHeight { get; }
    int HintPriority { get; }
}
