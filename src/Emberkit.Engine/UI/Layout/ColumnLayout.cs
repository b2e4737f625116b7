/*
 * Stacks children vertically: all the work happens in LineLayout, with its vertical flag true.
 */
namespace Emberkit.Engine.UI;

public sealed class ColumnLayout : LineLayout
{
    public ColumnLayout() : base(true) { }
}
