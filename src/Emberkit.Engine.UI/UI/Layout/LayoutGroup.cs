using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Layout;

/// <summary>
/// Arranges its active children (those with rectangles and not ignoring layout). Positions are measured
/// from the top-left inside the padding; child alignment places the block when there is spare room.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSizeSource, ILayoutController
{
    private readonly List<RectangleTransform> _children = new();

    /// <summary>Room kept free inside the group's rectangle, in UI units.</summary>
    public EdgeInsets Padding { get; set; }
    /// <summary>Where the children's block sits when the group has room to spare; upper left by default.</summary>
    public TextPlacement ChildAlignment { get; set; } = TextPlacement.UpperLeft;

    /// <summary>The group's own rectangle.</summary>
    protected RectangleTransform RectangleTransform => (RectangleTransform)Transform;

    /// <summary>
    /// The rectangles of the active children that take part in layout, in hierarchy order. Each read refills
    /// and returns the same list.
    /// </summary>
    protected List<RectangleTransform> RectChildren
    {
        get
        {
            _children.Clear();
            var children = SceneObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.IsActiveInTree || c.Transform is not RectangleTransform rt || LayoutSizes.IgnoresLayout(c)) continue;
                _children.Add(rt);
            }
            return _children;
        }
    }

    /// <summary>Width the group needs for its children at their minimum, padding included.</summary>
    public abstract float MinWidth { get; }
    /// <summary>Width the group needs for its children at their preferred sizes, padding included.</summary>
    public abstract float WantedWidth { get; }
    /// <summary>Share of spare width the group takes in its own parent's layout.</summary>
    public abstract float StretchWidth { get; }
    /// <summary>Height the group needs for its children at their minimum, padding included.</summary>
    public abstract float MinHeight { get; }
    /// <summary>Height the group needs for its children at their preferred sizes, padding included.</summary>
    public abstract float WantedHeight { get; }
    /// <summary>Share of spare height the group takes in its own parent's layout.</summary>
    public abstract float StretchHeight { get; }
    /// <summary>Layout priority 0, so a <see cref="LayoutSizeHints"/> on the same object (priority 1) wins.</summary>
    public int HintPriority => 0;

    /// <summary>Places the children along x and sets their widths where the group controls them.</summary>
    public abstract void ArrangeHorizontally();
    /// <summary>Places the children along y and sets their heights where the group controls them.</summary>
    public abstract void ArrangeVertically();

    /// <summary>Gives the object a rectangle transform if it has a plain one.</summary>
    protected override void Awake()
    {
        if (Transform is not UI.RectangleTransform) SceneObject.AttachComponent<UI.RectangleTransform>();
    }

    /// <summary>Joins the host's layout pass.</summary>
    protected override void OnActivated() => LayoutSystem.Of(Host).Register(this);
    /// <summary>Leaves the host's layout pass.</summary>
    protected override void OnDeactivated() => LayoutSystem.Of(Host).Unregister(this);

    /// <summary>Fraction of spare room placed before the block along an axis (0 left/top, 1 right/bottom).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Distance from the left (axis 0) or top (axis 1) edge at which a block of <paramref
    /// name="requiredWithoutPadding"/> units starts, after the padding and <see cref="ChildAlignment"/>.
    /// </summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectangleTransform.Rect.Width : RectangleTransform.Rect.Height;
        return (axis == 0 ? Padding.Left : Padding.Top) + (available - required) * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size when given.</summary>
    protected static void SetChildAlongAxis(RectangleTransform child, int axis, float pos, float? size = null)
    {
        float s = size ?? (axis == 0 ? child.Size.X : child.Size.Y);
        child.SetEdgeIfChanged(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }
}
