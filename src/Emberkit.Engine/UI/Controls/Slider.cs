/*
 * Keeps a number within two bounds and shows it through the anchors of a fill and a handle.
 * Pointer position becomes a fraction in UpdateDrag and arrow keys become a step in OnMove; both
 * end in Set, which clamps, stores, redraws and then notifies. Changes to bounds, direction or
 * rectangles redraw through UpdateVisuals, which does nothing until the control is attached, so
 * activation calls it again.
 */
using System.Numerics;
using Emberkit.Engine.Input;

namespace Emberkit.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), set by clicking
/// or dragging along the slider, or with the arrow keys. The fill rectangle's anchors (or a filled
/// image's fill amount) and the handle's anchors follow the value.
/// </summary>
public class Slider : InteractiveControl, IDragReceiver, IPotentialDragReceiver
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    private RectangleTransform? _fill, _handle;
    private SliderDirection _direction;

    public RectangleTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectangleTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The stored value is clamped again and listeners hear if it moved. The redraw is needed even
    /// if it did not: at value 1, raising the maximum from 1 to 2 moves the handle from the end to
    /// the middle.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value { get => Clamp(_value); set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they count as position 0.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0, 1));
    }

    public UIEvent<float> OnValueChanged { get; set; } = new();

    protected override void DropListeners() => OnValueChanged.UnsubscribeAll();

    public void SetValueQuietly(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Bounds may be given in either order; Math.Clamp throws if its minimum exceeds its
        // maximum.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value raises no event, so a listener that writes the same value back does
        // not loop.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        try { OnValueChanged.Invoke(v); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a value listener of {Name}"); }
    }

    /// <summary>
    /// 0 is horizontal and 1 vertical, as the local Set in UpdateVisuals expects.
    /// </summary>
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnActivated()
    {
        base.OnActivated();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (!IsAttached) return;
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill is not null)
        {
            // A filled image shows the value by its fill amount, and its anchors are left alone.
            if (_fill.FirstComponent<Image>() is { Type: ImageMode.Filled } filled)
            {
                filled.FillAmount = n;
            }
            else
            {
                // At 0.25 the fill spans 0 to 0.25 along the axis, or 0.75 to 1 when reversed, and
                // the full extent across it.
                Vector2 min = Vector2.Zero, max = Vector2.One;
                if (Reverse) Set(ref min, axis, 1 - n);
                else Set(ref max, axis, n);
                _fill.AnchorMin = min;
                _fill.AnchorMax = max;
            }
        }
        if (_handle is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reverse ? 1 - n : n;
            // Both anchors get the same point along the axis, so the handle moves without
            // stretching.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handle.AnchorMin = min;
            _handle.AnchorMax = max;
        }

        // Inside this method the name hides the instance Set, so these calls change a vector and
        // not the slider's value.
        static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    }

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call comes first to select the slider; the value then jumps to the pressed
        // point.
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsEnabledInTree && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Dragging starts without the usual minimum distance, so small movements already count.
    /// </summary>
    public virtual void OnPotentialDrag(PointerData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerData eventData)
    {
        // The area the value spans: the handle's parent, else the fill's parent, else the slider itself.
        var area = _handle?.Parent as RectangleTransform ?? _fill?.Parent as RectangleTransform ?? RectangleTransform;
        if (!RectGeometry.ScreenToRectangleLocal(area, eventData.Position, eventData.PressCamera, out var local)) return;
        var r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // For an area from -100 with width 200, a local x of 50 gives 0.75, or 0.25 when reversed.
        // Points beyond the ends are clamped by NormalizedValue.
        float t = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnMove(NavigationData eventData)
    {
        if (!IsEnabledInTree || !IsInteractable()) { base.OnMove(eventData); return; }
        // One unit for whole numbers, otherwise a tenth of the range.
        float step = _wholeNumbers ? 1 : (_max - _min) * 0.1f;
        int axis = Axis;
        int sign = eventData.Direction switch
        {
            MoveDirection.Left when axis == 0 => -1,
            MoveDirection.Right when axis == 0 => 1,
            MoveDirection.Down when axis == 1 => -1,
            MoveDirection.Up when axis == 1 => 1,
            _ => 0,
        };
        // Arrows across the slider move the selection instead. Those along it are consumed even at
        // the end of the range, so the selection does not jump away there.
        if (sign == 0) { base.OnMove(eventData); return; }
        if (Reverse) sign = -sign;
        Value += sign * step;
        eventData.Use();
    }
}
