/*
 * Rebuilds the flat, draw-ordered list of graphics behind each refresh. Collect picks and sorts
 * the canvases that draw separately, then Walk descends each canvas's tree depth first and appends
 * to Drawn, with DrawnCount as the fill mark. Transform, group state and clip travel down as
 * arguments, so a change made at one object reaches its subtree but not its siblings. Refresh
 * calls Collect after canvas rectangles and layout are updated, because the walk reads the
 * resulting transforms.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>One graphic as the last walk found it: where it is, how transparent, clipped and hittable.</summary>
internal struct DrawnGraphic
{
    public Graphic Graphic;
    public Matrix4x4 World;
    public float Alpha;
    /// <summary>
    /// Null means no mask applies; a rectangle of zero size means everything is clipped away.
    /// </summary>
    public Rect? Clip;
    public bool BlocksPointer;
    public bool Interactable;
    public Canvas Canvas;
    public Camera? Camera;
}

// The walk: every visible graphic of every canvas in draw order, with its inherited group state and clip.
public sealed partial class UISystem
{
    private readonly List<Canvas> _sorted = new();

    /// <summary>
    /// Only the first DrawnCount entries belong to the last walk; later slots keep old values.
    /// Growth replaces the array, so a reference held across a walk can go stale.
    /// </summary>
    internal DrawnGraphic[] Drawn = new DrawnGraphic[256];
    internal int DrawnCount;

    private void Collect()
    {
        DrawnCount = 0;
        _sorted.Clear();
        var canvases = _canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { IsEnabledInTree: true, DrawsSeparately: true } c) _sorted.Add(c);
        // Insertion sort (stable, allocation-free): camera and world canvases under overlay ones, then by order.
        for (int i = 1; i < _sorted.Count; i++)
            for (int j = i; j > 0 && CompareCanvases(_sorted[j], _sorted[j - 1]) < 0; j--)
                (_sorted[j], _sorted[j - 1]) = (_sorted[j - 1], _sorted[j]);

        // Runs on across canvases, so a graphic's Depth equals its index in Drawn.
        int order = 0;
        foreach (var canvas in _sorted)
        {
            var camera = canvas.RootCanvas.EventCamera;
            // Walk multiplies in the canvas's own local matrix, so it must start from the
            // parent's; the canvas's own would apply that step twice.
            var parent = canvas.Transform.Parent;
            var parentMatrix = parent?.LocalToWorld ?? Matrix4x4.Identity;
            var (alpha, blocks, interactable) = InheritedGroupState(canvas.SceneObject);
            // The null clip means masks above a separately drawn canvas do not cut it, though
            // groups above still count.
            Walk(canvas.SceneObject, parentMatrix, alpha, blocks, interactable, null, canvas, camera, true, ref order);
        }
    }

    /// <summary>
    /// Negative when a draws first: a camera canvas with order 50 still precedes an overlay one
    /// with order 0.
    /// </summary>
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int la = a.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0;
        int lb = b.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0;
        if (la != lb) return la - lb;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.RegistrationSequence.CompareTo(b.RegistrationSequence);
    }

    /// <summary>Group state above a separately drawn nested canvas.</summary>
    private static (float Alpha, bool Blocks, bool Interactable) InheritedGroupState(SceneObject o)
    {
        float alpha = 1;
        bool blocks = true, interactable = true;
        // Starts at the parent because Walk applies the groups on the canvas's own object.
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsEnabledInTree) continue;
                alpha *= g.Alpha;
                blocks &= g.BlocksPointer;
                interactable &= g.Interactable;
                if (g.IgnoreParentGroups) return (alpha, blocks, interactable);
            }
        }
        return (alpha, blocks, interactable);
    }

    private void Walk(SceneObject o, in Matrix4x4 parent, float alpha, bool blocks, bool interactable, Rect? clip,
        Canvas canvas, Camera? camera, bool root, ref int order)
    {
        // Dropping the whole subtree here makes the object's own flag enough; no ancestor check is
        // needed.
        if (!o.IsSelfActive || o.IsDestroyed) return;
        var t = o.Transform;
        var world = LocalMatrix(t) * parent;
        Graphic? graphic = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Leaves before anything is recorded, so the nested canvas's subtree appears only
                // through its own entry in the sorted list. The root test keeps that entry's walk
                // from ending at once.
                case Canvas nested when !root && nested.Enabled && !nested.IsDestroyed && nested.OwnSorting:
                    return;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    // Alpha 0.5 under an inherited 0.5 gives 0.25, or stays 0.5 when parent groups
                    // are ignored.
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksPointer; interactable = g.Interactable; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksPointer; interactable &= g.Interactable; }
                    break;
                case RectMask m when m.Enabled && !m.IsDestroyed && t is RectangleTransform mrt:
                {
                    var bounds = ScreenBounds(mrt.Rect, world, camera);
                    // Positive padding widens the clip on all sides: width 100 with padding 5
                    // becomes 110.
                    if (m.Padding != 0) bounds = new Rect(bounds.X - m.Padding, bounds.Y - m.Padding, bounds.Width + 2 * m.Padding, bounds.Height + 2 * m.Padding);
                    clip = clip is { } c ? Intersect(c, bounds) : bounds;
                    break;
                }
                case Graphic gr when graphic is null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
            }
        }
        // Recorded after the component loop, so groups and masks on the same object affect its
        // graphic whatever their order.
        if (graphic is not null)
        {
            if (DrawnCount == Drawn.Length) Array.Resize(ref Drawn, Drawn.Length * 2);
            // Slots are reused between walks, so every field must be written.
            ref var d = ref Drawn[DrawnCount++];
            d.Graphic = graphic;
            d.World = world;
            d.Alpha = alpha;
            d.Clip = clip;
            d.BlocksPointer = blocks;
            d.Interactable = interactable;
            d.Canvas = canvas;
            d.Camera = camera;
            graphic.Depth = order++;
        }
        var children = o.Children;
        // Children follow their parent and later siblings follow earlier ones, so they draw on
        // top.
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], world, alpha, blocks, interactable, clip, canvas, camera, false, ref order);
    }

    internal static Matrix4x4 LocalMatrix(Transform t)
    {
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        if (r == Quaternion.Identity)
        {
            // Without rotation the full product reduces to these shortcuts with the same result.
            if (s == Vector3.One) return Matrix4x4.CreateTranslation(p);
            var m = Matrix4x4.CreateScale(s);
            m.Translation = p;
            return m;
        }
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>
    /// Gives the axis-aligned box around the four transformed corners, so a 100-unit square turned
    /// 45 degrees yields about 141 by 141.
    /// </summary>
    internal static Rect ScreenBounds(Rect local, in Matrix4x4 world, Camera? camera)
    {
        Span<Vector3> corners =
        [
            new(local.XMin, local.YMin, 0), new(local.XMin, local.YMax, 0),
            new(local.XMax, local.YMax, 0), new(local.XMax, local.YMin, 0),
        ];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var w = Vector3.Transform(c, world);
            var s = camera is null ? w : camera.WorldToScreen(w);
            minX = Math.Min(minX, s.X); minY = Math.Min(minY, s.Y);
            maxX = Math.Max(maxX, s.X); maxY = Math.Max(maxY, s.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        // Clamping keeps disjoint rectangles from giving a negative size: spans 0–10 and 20–30
        // give start 20, width 0.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
