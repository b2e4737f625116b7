namespace Emberkit.Engine.UI.Layout;

/// <summary>Something the layout pass drives: sized along x first for all controllers, then along y.</summary>
public interface ILayoutController
{
    /// <summary>Sizes and places along x what this controller drives.</summary>
    void ArrangeHorizontally();
    /// <summary>Sizes and places along y what this controller drives, after every controller's x pass.</summary>
    void ArrangeVertically();
}
