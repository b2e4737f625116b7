namespace Emberkit.Engine.UI.Layout;

/// <summary>Children in a row or a column, sized from their layout elements when it controls their size.</summary>
public abstract class LineLayout : LayoutGroup
{
    private readonly bool _vertical;

    /// <summary>A line of children: a column when <paramref name="vertical"/>, else a row.</summary>
    protected LineLayout(bool vertical) => _vertical = vertical;

    /// <summary>Gap between neighbouring children, in UI units.</summary>
    public float Spacing { get; set; }
    /// <summary>Whether children share spare width (each counts with a share of at least 1). On by default.</summary>
    public bool StretchChildWidth { get; set; } = true;
    /// <summary>Whether children share spare height (each counts with a share of at least 1). On by default.</summary>
    public bool StretchChildHeight { get; set; } = true;
    /// <summary>
    /// Whether the layout sets children's widths from their layout sizes; off leaves their widths and only
    /// places them. On by default.
    /// </summary>
    public bool SizeChildWidth { get; set; } = true;
    /// <summary>
    /// Whether the layout sets children's heights from their layout sizes; off leaves their heights and only
    /// places them. On by default.
    /// </summary>
    public bool SizeChildHeight { get; set; } = true;

    /// <inheritdoc/>
    public override float MinWidth => Totals(0).Min;
    /// <inheritdoc/>
    public override float WantedWidth => Totals(0).Preferred;
    /// <inheritdoc/>
    public override float StretchWidth => Totals(0).Flexible;
    /// <inheritdoc/>
    public override float MinHeight => Totals(1).Min;
    /// <inheritdoc/>
    public override float WantedHeight => Totals(1).Preferred;
    /// <inheritdoc/>
    public override float StretchHeight => Totals(1).Flexible;

    /// <inheritdoc/>
    public override void ArrangeHorizontally() => SetChildrenAlongAxis(0);
    /// <inheritdoc/>
    public override void ArrangeVertically() => SetChildrenAlongAxis(1);

    private bool Control(int axis) => axis == 0 ? SizeChildWidth : SizeChildHeight;
    private bool Expand(int axis) => axis == 0 ? StretchChildWidth : StretchChildHeight;

    private void ChildSizes(RectangleTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Control(axis))
        {
            min = preferred = axis == 0 ? child.Size.X : child.Size.Y;
            flexible = 0;
        }
        else
        {
            min = LayoutSizes.GetMinSize(child, axis);
            preferred = LayoutSizes.GetWantedSize(child, axis);
            flexible = LayoutSizes.GetStretchSize(child, axis);
        }
        if (Expand(axis)) flexible = Math.Max(flexible, 1);
    }

    private (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool across = _vertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = RectChildren;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (across)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(pref + padding, totalPreferred);
                totalFlexible = Math.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += pref + Spacing;
                totalFlexible += flex;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = axis == 0 ? RectangleTransform.Rect.Width : RectangleTransform.Rect.Height;
        bool across = _vertical ^ (axis == 1);
        float alignment = AlignmentOnAxis(axis);
        var totals = Totals(axis);
        var children = RectChildren;
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, flex > 0 ? Math.Max(min, size) : pref);
                float start = StartOffset(axis, required);
                if (Control(axis)) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float current = axis == 0 ? child.Size.X : child.Size.Y;
                    SetChildAlongAxis(child, axis, start + (required - current) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0;
        float surplus = size - totals.Preferred;
        if (surplus > 0)
        {
            if (totals.Flexible == 0) pos = StartOffset(axis, totals.Preferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexibleMultiplier = surplus / totals.Flexible;
        }
        float minMaxLerp = totals.Min != totals.Preferred ? Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0, 1) : 0;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = float.Lerp(min, pref, minMaxLerp) + flex * flexibleMultiplier;
            if (Control(axis)) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float current = axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - current) * alignment);
            }
            pos += childSize + Spacing;
        }
    }
}
