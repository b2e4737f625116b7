namespace Emberkit.Engine.UI.Layout;

/// <summary>Padding inside a layout group, in UI units.</summary>
public struct EdgeInsets(int left, int right, int top, int bottom)
{
    /// <summary>The padding at the left, right, top and bottom edges.</summary>
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    /// <summary>The left and right padding together.</summary>
    public readonly int Horizontal => Left + Right;
    /// <summary>The top and bottom padding together.</summary>
    public readonly int Vertical => Top + Bottom;
}
