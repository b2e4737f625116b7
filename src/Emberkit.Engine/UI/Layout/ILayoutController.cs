namespace Emberkit.Engine.UI;

/// <summary>Something the layout pass drives: sized along x first for all controllers, then along y.</summary>
public interface ILayoutController
{
    void ArrangeHorizontally();
    void ArrangeVertically();
}
