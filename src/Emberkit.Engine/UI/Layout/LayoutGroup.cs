using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// Arranges its active children (those with rectangles and not ignoring layout). Positions are measured
/// from the top-left inside the padding; child alignment places the block when there is spare room.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSizeSource, ILayoutController
{
    private readonly List<RectangleTransform> _children = new();

    public EdgeInsets Padding { get; set; }
    public TextPlacement ChildAlignment { get; set; } = TextPlacement.UpperLeft;

    protected RectangleTransform RectangleTransform => (RectangleTransform)Transform;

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

    public abstract float MinWidth { get; }
    public abstract float WantedWidth { get; }
    public abstract float StretchWidth { get; }
    public abstract float MinHeight { get; }
    public abstract float WantedHeight { get; }
    public abstract float StretchHeight { get; }
    public int HintPriority => 0;

    public abstract void ArrangeHorizontally();
    public abstract void ArrangeVertically();

    protected override void Awake()
    {
        if (Transform is not UI.RectangleTransform) SceneObject.AttachComponent<UI.RectangleTransform>();
    }

    protected override void OnActivated() => UISystem.Of(Host).Layout.Register(this);
    protected override void OnDeactivated() => UISystem.Of(Host).Layout.Unregister(this);

    /// <summary>Fraction of spare room placed before the block along an axis (0 left/top, 1 right/bottom).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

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
