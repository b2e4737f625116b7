namespace Emberkit.Engine.UI;

/// <summary>Padding inside a layout group, in UI units.</summary>
public struct EdgeInsets(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
