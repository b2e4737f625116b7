/*
 * A sealed LineLayout whose only addition is passing false to the base constructor.
 */
namespace Emberkit.Engine.UI;

public sealed class RowLayout : LineLayout
{
    public RowLayout() : base(false) { }
}
