namespace Emberkit.Engine.UI;

/// <summary>A layout group that stacks its children (top to bottom unless reversed).</summary>
public sealed class ColumnLayout : LineLayout
{
    /// <summary>Makes a column layout.</summary>
    public ColumnLayout() : base(true) { }
}
