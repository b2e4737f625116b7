namespace Emberkit.Engine.UI.Layout;

/// <summary>
/// Sizes a component asks for in layout: minimum, preferred and flexible (share of spare space), per
/// axis. A value below 0 means "no opinion". With several elements on one object, the highest
/// <see cref="HintPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutSizeSource
{
    /// <summary>Width the element needs at least, in UI units; below 0 for no opinion.</summary>
    float MinWidth { get; }
    /// <summary>Width the element would like when there is room, in UI units; below 0 for no opinion.</summary>
    float WantedWidth { get; }
    /// <summary>
    /// Share of spare width the element takes, relative to its siblings' shares (0 takes none); below 0 for no
    /// opinion.
    /// </summary>
    float StretchWidth { get; }
    /// <summary>Height the element needs at least, in UI units; below 0 for no opinion.</summary>
    float MinHeight { get; }
    /// <summary>Height the element would like when there is room, in UI units; below 0 for no opinion.</summary>
    float WantedHeight { get; }
    /// <summary>
    /// Share of spare height the element takes, relative to its siblings' shares (0 takes none); below 0 for no
    /// opinion.
    /// </summary>
    float StretchHeight { get; }
    /// <summary>
    /// Rank among the elements on one object: for each value, the highest rank with an opinion wins, the
    /// largest value among equal ranks.
    /// </summary>
    int HintPriority { get; }
}
