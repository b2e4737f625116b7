/*
 * Resizes its own rectangle, one axis at a time, to the minimum or wanted size that LayoutSizes
 * reports for it, and stays registered with the host's layout system while active.
 */
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>Sizes its object to what its layout elements (or layout group) ask for.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, WantedSize = 2 }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnActivated() => UISystem.Of(Host).Layout.Register(this);
    protected override void OnDeactivated() => UISystem.Of(Host).Layout.Unregister(this);

    public void ArrangeHorizontally() => Fit(0, HorizontalFit);
    public void ArrangeVertically() => Fit(1, VerticalFit);

    /// <summary>
    /// Leaves the axis alone when it is unconstrained or the transform is not a rectangle, so each
    /// axis can be fitted independently.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectangleTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rt, axis) : LayoutSizes.GetWantedSize(rt, axis);
        rt.SetSizeIfChanged(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }
}
