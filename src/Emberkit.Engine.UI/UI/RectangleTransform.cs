using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. Two anchors (fractions of the
/// parent's rectangle) fix a reference area; <see cref="SizeOffset"/> is the size beyond the anchor area
/// and <see cref="AnchorOffset"/> the offset of the pivot from the anchor reference point. The local
/// position follows these values (and the parent's rectangle) automatically. Units are UI units; the
/// canvas maps them to pixels.
/// </summary>
public class RectangleTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchorOffset;
    private Vector2 _sizeOffset = new(100, 100);
    private bool _syncing;

    /// <summary>Bumped whenever the rectangle's size, pivot or place in its parent changes.</summary>
    public int RectVersion { get; private set; }

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle (0,0 its lower-left corner, 1,1 its upper-right); the centre by default.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; RectChanged(); } }
    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle; the centre by default.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; RectChanged(); } }
    /// <summary>The point of the rectangle its position refers to, as a fraction of its size; the centre by default.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; RectChanged(); } }

    /// <summary>Where the pivot sits relative to the point between the anchors, in UI units.</summary>
    public Vector2 AnchorOffset
    {
        get => _anchorOffset;
        set { if (_anchorOffset == value) return; _anchorOffset = value; RectChanged(); }
    }

    /// <summary>The size beyond the span between the anchors, in UI units; 100 x 100 by default (the whole size when both anchors coincide).</summary>
    public Vector2 SizeOffset { get => _sizeOffset; set { if (_sizeOffset == value) return; _sizeOffset = value; RectChanged(); } }

    /// <summary>Pivot position with z, relative to the anchor reference point.</summary>
    public Vector3 AnchorOffset3D
    {
        get => new(_anchorOffset, LocalPosition.Z);
        set
        {
            _anchorOffset = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) { _syncing = true; LocalPosition = lp with { Z = value.Z }; _syncing = false; }
            RectChanged();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 MinCornerOffset
    {
        get => _anchorOffset - _sizeOffset * _pivot;
        set
        {
            var offset = value - MinCornerOffset;
            _sizeOffset -= offset;
            _anchorOffset += offset * (Vector2.One - _pivot);
            RectChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 MaxCornerOffset
    {
        get => _anchorOffset + _sizeOffset * (Vector2.One - _pivot);
        set
        {
            var offset = value - MaxCornerOffset;
            _sizeOffset += offset;
            _anchorOffset += offset * _pivot;
            RectChanged();
        }
    }

    /// <summary>The rectangle in this object's local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in UI units.</summary>
    public Vector2 Size => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeOffset;

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent has no rectangle.</summary>
    public Rect ParentRect => Parent is RectangleTransform p ? p.Rect : default;

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> UI units in from it, <paramref name="size"/> UI units across that axis.</summary>
    public void PlaceFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        SetAxis(ref _anchorMin, axis, anchor);
        SetAxis(ref _anchorMax, axis, anchor);
        SetAxis(ref _sizeOffset, axis, size);
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        SetAxis(ref _anchorOffset, axis, end ? -inset - size * (1 - pivot) : inset + size * pivot);
        RectChanged();
    }

    /// <summary>
    /// Like <see cref="PlaceFromParentEdge"/>, but leaves everything alone when the rectangle is
    /// already there, so layout passes that repeat every frame do not mark meshes dirty.
    /// </summary>
    internal void SetEdgeIfChanged(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeOffset; var ap = _anchorOffset;
        SetAxis(ref amin, axis, anchor);
        SetAxis(ref amax, axis, anchor);
        SetAxis(ref sd, axis, size);
        SetAxis(ref ap, axis, pos);
        if (amin == _anchorMin && amax == _anchorMax && Near(sd, _sizeOffset) && Near(ap, _anchorOffset)) return;
        _anchorMin = amin; _anchorMax = amax; _sizeOffset = sd; _anchorOffset = ap;
        RectChanged();
    }

    /// <summary>Sets the size along an axis (keeping the anchors) only when it differs.</summary>
    internal void SetSizeIfChanged(RectAxis axis, float size)
    {
        var current = Size;
        if (MathF.Abs((axis == RectAxis.Horizontal ? current.X : current.Y) - size) < 0.001f) return;
        SetSizeKeepingAnchors(axis, size);
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.001f && MathF.Abs(a.Y - b.Y) < 0.001f;

    /// <summary>Sets the width or height in UI units, adjusting the size offset so the anchors stay where they are.</summary>
    public void SetSizeKeepingAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        var parentSize = ParentRect.Size;
        float anchorSpan = a == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        SetAxis(ref _sizeOffset, a, size - (a == 0 ? parentSize.X : parentSize.Y) * anchorSpan);
        RectChanged();
    }

    /// <summary>Makes the rectangle fill its parent exactly (anchors at the corners, no offsets).</summary>
    public void FillParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeOffset = Vector2.Zero;
        _anchorOffset = Vector2.Zero;
        RectChanged();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void CornersInLocal(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space (screen pixels for an overlay canvas), in the order of <see cref="CornersInLocal(Span{Vector3})"/>.</summary>
    public void CornersInWorld(Span<Vector3> corners)
    {
        CornersInLocal(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>A new array of the corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] CornersInWorld()
    {
        var c = new Vector3[4];
        CornersInWorld(c);
        return c;
    }

    /// <summary>A new array of the corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] CornersInLocal()
    {
        var c = new Vector3[4];
        CornersInLocal(c);
        return c;
    }

    // ---- keeping the local position in step ---------------------------------------------------

    private Vector2 AnchorReferencePoint()
    {
        if (Parent is not RectangleTransform p) return Vector2.Zero;
        var pr = p.Rect;
        return pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private void SyncLocalPosition()
    {
        var xy = AnchorReferencePoint() + _anchorOffset;
        var lp = LocalPosition;
        if (lp.X == xy.X && lp.Y == xy.Y) return;
        _syncing = true;
        try { LocalPosition = new Vector3(xy, lp.Z); }
        finally { _syncing = false; }
    }

    private void RectChanged()
    {
        SyncLocalPosition();
        RectVersion++;
        NotifyListeners();
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Transform is RectangleTransform rt) rt.RectChanged();
    }

    private void NotifyListeners()
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRectChangeListener l && !components[i].IsDestroyed) l.OnRectChanged();
    }

    /// <summary>Updates the anchor offset to match a local position set directly.</summary>
    protected override void OnTransformChanged()
    {
        // Someone moved the object directly: the anchor offset follows the new local position.
        if (_syncing || !IsAttached) return;
        var lp = LocalPosition;
        _anchorOffset = new Vector2(lp.X, lp.Y) - AnchorReferencePoint();
    }

    /// <summary>Places the rectangle again in its new parent and tells the rectangle's listeners.</summary>
    protected override void OnHierarchyChanged()
    {
        if (!IsAttached) return;
        OnTransformChanged();
        RectChanged();
    }

    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        OnTransformChanged();
        RectChanged();
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
