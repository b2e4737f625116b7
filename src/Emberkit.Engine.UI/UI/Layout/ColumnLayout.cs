namespace Emberkit.Engine.UI.Layout;

/// <summary>A layout group that stacks its children one above the other, in hierarchy order.</summary>
public sealed class ColumnLayout : LineLayout
{
    /// <summary>Makes a column layout.</summary>
    public ColumnLayout() : base(true) { }
}
