namespace Emberkit.Engine.UI.Layout;

/// <summary>A layout group that lines its children up side by side, in hierarchy order.</summary>
public sealed class RowLayout : LineLayout
{
    /// <summary>Makes a row layout.</summary>
    public RowLayout() : base(false) { }
}
