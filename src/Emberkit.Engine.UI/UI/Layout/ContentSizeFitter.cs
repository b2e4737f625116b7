using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Layout;

/// <summary>Sizes its object to what its layout elements (or layout group) ask for.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    /// <summary>What an axis of the object is sized to.</summary>
    public enum FitMode
    {
        /// <summary>The fitter leaves the axis alone.</summary>
        Unconstrained = 0,
        /// <summary>The minimum size the object's layout elements ask for.</summary>
        MinSize = 1,
        /// <summary>The preferred size the object's layout elements ask for.</summary>
        WantedSize = 2,
    }

    /// <summary>What the width is sized to; <see cref="FitMode.Unconstrained"/> (left alone) by default.</summary>
    public FitMode HorizontalFit { get; set; }
    /// <summary>What the height is sized to; <see cref="FitMode.Unconstrained"/> (left alone) by default.</summary>
    public FitMode VerticalFit { get; set; }

    /// <summary>Joins the host's layout pass.</summary>
    protected override void OnActivated() => LayoutSystem.Of(Host).Register(this);
    /// <summary>Leaves the host's layout pass.</summary>
    protected override void OnDeactivated() => LayoutSystem.Of(Host).Unregister(this);

    /// <summary>Sets the width (around the pivot) to the size <see cref="HorizontalFit"/> asks for.</summary>
    public void ArrangeHorizontally() => Fit(0, HorizontalFit);
    /// <summary>Sets the height (around the pivot) to the size <see cref="VerticalFit"/> asks for.</summary>
    public void ArrangeVertically() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectangleTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rt, axis) : LayoutSizes.GetWantedSize(rt, axis);
        rt.SetSizeIfChanged(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }
}
