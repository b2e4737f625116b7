namespace Emberkit.Engine.UI.Text;

/// <summary>What a label does with lines wider than its rectangle.</summary>
public enum HorizontalOverflowMode
{
    /// <summary>Breaks lines to fit the width: at spaces, beside CJK characters, or inside a word wider than the rectangle.</summary>
    Wrap = 0,
    /// <summary>Keeps each line whole; it may run past the rectangle's sides.</summary>
    Overflow = 1,
}

/// <summary>What a label does with lines below its rectangle.</summary>
public enum VerticalOverflowMode
{
    /// <summary>Drops the lines that do not fit the rectangle's height.</summary>
    Truncate = 0,
    /// <summary>Draws every line, past the rectangle's bottom if need be.</summary>
    Overflow = 1,
}
