using System.Numerics;
using Emberkit.Engine.Input;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Controls;

/// <summary>The way a slider's value grows along it.</summary>
public enum SliderDirection
{
    /// <summary>The minimum is at the left edge, the maximum at the right.</summary>
    LeftToRight,
    /// <summary>The minimum is at the right edge, the maximum at the left.</summary>
    RightToLeft,
    /// <summary>The minimum is at the bottom edge, the maximum at the top.</summary>
    BottomToTop,
    /// <summary>The minimum is at the top edge, the maximum at the bottom.</summary>
    TopToBottom,
}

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

    /// <summary>A slider on no object yet; scripts add one to an object with obj:AttachComponent("Slider").</summary>
    public Slider() { }

    /// <summary>The rectangle stretched from the minimum end to the value (or a filled image filled to it); null for none.</summary>
    public RectangleTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    /// <summary>The rectangle placed at the value along the slider; null for none.</summary>
    public RectangleTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    /// <summary>The way the value grows along the slider; left to right by default.</summary>
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>The value at the minimum end; 0 by default.</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>The value at the maximum end; 1 by default.</summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>Whether the value is rounded to whole numbers; false by default.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>The value, kept between the minimum and the maximum; setting it moves the fill and handle and calls the value listeners.</summary>
    public float Value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as a fraction from 0 at the minimum to 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0, 1));
    }

    /// <summary>The listeners called with the new value whenever it changes (not by <see cref="SetValueQuietly"/>).</summary>
    public UIEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>Removes every value listener.</summary>
    protected override void DropListeners() => OnValueChanged.UnsubscribeAll();

    /// <summary>Sets the value without calling the value listeners.</summary>
    public void SetValueQuietly(float value) => Set(value, false);

    private float Clamp(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        try { OnValueChanged.Invoke(v); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a value listener of {Name}"); }
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and handle for the current value.</summary>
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
            if (_fill.FirstComponent<Image>() is { Type: ImageMode.Filled } filled)
            {
                filled.FillAmount = n;
            }
            else
            {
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
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handle.AnchorMin = min;
            _handle.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    }

    /// <summary>A left press sets the value at the pointer as well as pressing the control.</summary>
    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>Dragging with the left button sets the value at the pointer.</summary>
    public virtual void OnDrag(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsEnabledInTree && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>Starts dragging at once, without waiting for the drag threshold.</summary>
    public virtual void OnPotentialDrag(PointerData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerData eventData)
    {
        // The area the value spans: the handle's parent, else the fill's parent, else the slider itself.
        var area = _handle?.Parent as RectangleTransform ?? _fill?.Parent as RectangleTransform ?? RectangleTransform;
        if (!RectGeometry.ScreenToRectangleLocal(area, eventData.Position, eventData.PressCamera, out var local)) return;
        var r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        float t = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        NormalizedValue = Reverse ? 1 - t : t;
    }

    /// <summary>The arrow keys along the slider step the value by a tenth of its range (1 for whole numbers); other directions move the selection.</summary>
    public override void OnMove(NavigationData eventData)
    {
        if (!IsEnabledInTree || !IsInteractable()) { base.OnMove(eventData); return; }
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
        if (sign == 0) { base.OnMove(eventData); return; }
        if (Reverse) sign = -sign;
        Value += sign * step;
        eventData.Use();
    }
}
