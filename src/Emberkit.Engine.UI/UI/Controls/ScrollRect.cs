using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI.Events;

namespace Emberkit.Engine.UI.Controls;

/// <summary>
/// A scroll view: drags and the wheel move <see cref="Content"/> inside <see cref="Viewport"/> (which is
/// clipped). Elastic movement lets the content go past its edges and springs back, clamped movement
/// stops at the edges; inertia keeps it moving after a drag, slowing by <see cref="GlideDecay"/>
/// per second. The drag steps are virtual, so a derived scroll view can take them over.
/// </summary>
public class ScrollRect : Behaviour, IPotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    /// <summary>
    /// A scroll view on no object yet; scripts add one to an object with obj:AttachComponent("ScrollRect").
    /// </summary>
    public ScrollRect() { }

    /// <summary>What happens when the content is moved past the view's edges.</summary>
    public enum EdgeMode
    {
        /// <summary>The content may move anywhere.</summary>
        Unrestricted = 0,
        /// <summary>The content may go past the edges and springs back.</summary>
        Elastic = 1,
        /// <summary>The content stops at the edges.</summary>
        Clamped = 2,
    }

    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private bool _dragging, _hasPrev;
    private Vector2 _velocity;

    /// <summary>The rectangle that scrolls; nothing scrolls while it is null.</summary>
    public RectangleTransform? Content { get; set; }
    /// <summary>The clipped rectangle the content is seen through; the scroll view's own rectangle when null.</summary>
    public RectangleTransform? Viewport { get; set; }
    /// <summary>Whether the content scrolls sideways; true by default.</summary>
    public bool Horizontal { get; set; } = true;
    /// <summary>Whether the content scrolls up and down; true by default.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>What happens at the edges; elastic by default.</summary>
    public EdgeMode Movement { get; set; } = EdgeMode.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back (roughly).</summary>
    public float SpringTime { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag ends; true by default.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float GlideDecay { get; set; } = 0.135f;

    /// <summary>UI units moved per wheel step.</summary>
    public float WheelSpeed { get; set; } = 20f;

    /// <summary>The content's coasting speed in UI units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True while the content is being dragged.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content or the view moved or resized.</summary>
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>Removes every position listener.</summary>
    protected override void DropListeners() => OnValueChanged.UnsubscribeAll();

    /// <summary>The rectangle the content is seen through: the viewport, or the scroll view's own rectangle.</summary>
    public RectangleTransform ViewRect => Viewport ?? (RectangleTransform)Transform;

    /// <summary>Adds a rectangle mask to the view when it has none, so the content is clipped to it.</summary>
    protected override void OnActivated()
    {
        if (ViewRect.FirstComponent<RectMask>() is null) ViewRect.SceneObject.AttachComponent<RectMask>();
    }

    /// <summary>Ends any drag and stops the content.</summary>
    protected override void OnDeactivated()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Stops the content's coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- drag and wheel ---------------------------------------------------------------------------

    /// <summary>Stops the coasting when the left button is pressed on the view.</summary>
    public virtual void OnPotentialDrag(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    /// <summary>Starts dragging the content with the left button.</summary>
    public virtual void OnBeginDrag(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsEnabledInTree || Content is null) return;
        UpdateBounds();
        if (!RectGeometry.ScreenToRectangleLocal(ViewRect, eventData.Position, eventData.PressCamera, out _pointerStart)) return;
        _contentStart = Content.AnchorOffset;
        _dragging = true;
    }

    /// <summary>Moves the content with the pointer, stretching past the edges when elastic and stopping at them when clamped.</summary>
    public virtual void OnDrag(PointerData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsEnabledInTree || Content is null) return;
        if (!RectGeometry.ScreenToRectangleLocal(ViewRect, eventData.Position, eventData.PressCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchorOffset);
        position += offset;
        if (Movement == EdgeMode.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchorOffset(position);
    }

    /// <summary>Ends the drag when the left button is released.</summary>
    public virtual void OnEndDrag(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    /// <summary>Moves the content by the wheel, <see cref="WheelSpeed"/> UI units a step; a view scrolling on one axis takes either wheel axis.</summary>
    public virtual void OnScroll(PointerData eventData)
    {
        if (!IsEnabledInTree || Content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y *= -1;   // wheel away from the user shows what is above
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchorOffset + delta * WheelSpeed;
        if (Movement == EdgeMode.Clamped) position += CalculateOffset(position - Content.AnchorOffset);
        SetContentAnchorOffset(position);
        UpdateBounds();
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Moves the content's anchor offset to <paramref name="position"/> on the axes that scroll.</summary>
    protected virtual void SetContentAnchorOffset(Vector2 position)
    {
        if (Content is null) return;
        if (!Horizontal) position.X = Content.AnchorOffset.X;
        if (!Vertical) position.Y = Content.AnchorOffset.Y;
        if (position != Content.AnchorOffset)
        {
            Content.AnchorOffset = position;
            UpdateBounds();
        }
    }

    // ---- per frame: spring back, coast, report --------------------------------------------------

    /// <summary>Springs the content back within the edges, lets it coast, and reports a changed position to the listeners.</summary>
    protected override void AfterUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = Host.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchorOffset;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == EdgeMode.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, SpringTime, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(GlideDecay, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (Movement == EdgeMode.Clamped) position += CalculateOffset(position - Content.AnchorOffset);
            SetContentAnchorOffset(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchorOffset - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchorOffset != _prevPosition)
        {
            if (_hasPrev)
            {
                try { OnValueChanged.Invoke(NormalizedPosition); }
                catch (Exception ex) { Host.Log.Exception(ex, $"in a scroll listener of {Name}"); }
            }
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchorOffset;
            _hasPrev = true;
        }
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    // ---- bounds and positions ---------------------------------------------------------------------

    /// <summary>Recomputes the view's and the content's rectangles in the view's local space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null) { _contentBounds = default; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.CornersInWorld(corners);
        var toView = view.WorldToLocal;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        var size = new Vector2(maxX - minX, maxY - minY);
        var center = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit within the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == EdgeMode.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            float maxOffset = _viewBounds.XMax - max.X, minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = _viewBounds.YMax - max.Y, minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>Scroll position, 0..1 per axis: (0, 0) shows the bottom-left of the content, (1, 1) the top-right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>Horizontal scroll position: 0 shows the left edge of the content, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    /// <summary>Vertical scroll position: 0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float hidden = contentSize - viewSize;
        float target = viewMin - value * hidden;
        float move = target - contentMin;
        var p = Content.AnchorOffset;
        if (MathF.Abs(move) > 0.01f)
        {
            if (axis == 0) p.X += move; else p.Y += move;
            Content.AnchorOffset = p;
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }
}
