using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Controls;

/// <summary>The state an interactive control shows, which picks its tint.</summary>
public enum ControlState
{
    /// <summary>Interactable, with no pointer over it and not selected.</summary>
    Normal,
    /// <summary>A pointer is over the control.</summary>
    Highlighted,
    /// <summary>The left button was pressed on the control and is still down over it (or while it is selected).</summary>
    Pressed,
    /// <summary>The control is the selected object.</summary>
    Selected,
    /// <summary>The control, or a canvas group above it, is not interactable.</summary>
    Disabled,
}

/// <summary>How an interactive control shows its state.</summary>
public enum ControlTransition
{
    /// <summary>The control's look does not change with its state.</summary>
    None,
    /// <summary>The target graphic fades to the tint of each state.</summary>
    Tint,
}

/// <summary>
/// Base of the controls: can be interactable or not (also through canvas groups), tracks hover, press and
/// selection, tints its target graphic for each state, and moves the selection with the arrow keys to the
/// nearest interactive control in that direction.
/// </summary>
public class InteractiveControl : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    ISelectReceiver, IDeselectReceiver, IMoveReceiver
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ControlState _state = ControlState.Normal;

    /// <summary>
    /// A plain interactive control on no object yet; scripts add one to an object with
    /// obj:AttachComponent("InteractiveControl").
    /// </summary>
    public InteractiveControl() { }

    /// <summary>Whether the control reacts to the pointer and keys; turning it off also drops the selection if it held it. True by default.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value && HasSelection) UIEventRouter.CurrentOf(Host)?.SelectObject(null); Refresh(true); }
    }

    /// <summary>The graphic tinted for the states; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic ?? (IsAttached ? FirstComponent<Graphic>() : null); set { _targetGraphic = value; Refresh(true); } }

    /// <summary>How the control shows its state; a tint of the target graphic by default.</summary>
    public ControlTransition Transition { get; set; } = ControlTransition.Tint;

    /// <summary>The tints for each state and the fade between them.</summary>
    public StateColors Colors { get; set; } = StateColors.Default;

    /// <summary>True while a pointer is over the control.</summary>
    protected bool IsPointerInside { get; private set; }
    /// <summary>True while the left button pressed on the control is down.</summary>
    protected bool IsPointerDown { get; private set; }
    /// <summary>True while the control is the selected object.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>The state the control shows now.</summary>
    public ControlState CurrentControlState => _state;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && IsAttached && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The control's rectangle transform (the control adds one when it wakes).</summary>
    public RectangleTransform RectangleTransform => (RectangleTransform)Transform;

    /// <summary>Replaces the plain transform by a rectangle transform when the object has none.</summary>
    protected override void Awake()
    {
        if (Transform is not UI.RectangleTransform) SceneObject.AttachComponent<UI.RectangleTransform>();
    }

    /// <summary>Joins the list of controls the arrow keys move between, and shows the current state at once.</summary>
    protected override void OnActivated()
    {
        EnabledList<InteractiveControl>.Of(Host).Add(this);
        Refresh(true);
    }

    /// <summary>Leaves the list of controls, forgets hover and press, and shows the current state at once.</summary>
    protected override void OnDeactivated()
    {
        EnabledList<InteractiveControl>.Of(Host).Remove(this);
        IsPointerDown = IsPointerInside = false;
        Refresh(true);
    }

    /// <summary>Makes this the selected object of the current event router.</summary>
    public virtual void Select()
    {
        var es = UIEventRouter.CurrentOf(Host);
        if (es is null || es.IsSelecting) return;
        es.SelectObject(SceneObject);
    }

    /// <summary>On a left press, selects the control when interactable and shows the pressed state.</summary>
    public virtual void OnPointerDown(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        IsPointerDown = true;
        Refresh(false);
    }

    /// <summary>On a left release, ends the pressed state.</summary>
    public virtual void OnPointerUp(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Refresh(false);
    }

    /// <summary>Shows the highlighted state while the pointer is over the control.</summary>
    public virtual void OnPointerEnter(PointerData eventData) { IsPointerInside = true; Refresh(false); }
    /// <summary>Ends the highlighted state when the pointer leaves.</summary>
    public virtual void OnPointerExit(PointerData eventData) { IsPointerInside = false; Refresh(false); }
    /// <summary>Shows the selected state.</summary>
    public virtual void OnSelect(UIEventData eventData) { HasSelection = true; Refresh(false); }
    /// <summary>Ends the selected state.</summary>
    public virtual void OnDeselect(UIEventData eventData) { HasSelection = false; Refresh(false); }

    /// <summary>Selects the nearest interactive control in the direction of the arrow key or stick.</summary>
    public virtual void OnMove(NavigationData eventData)
    {
        var next = FindControl(eventData.MoveVector);
        if (next is null || !next.IsEnabledInTree) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>The nearest interactable control whose centre lies in <paramref name="direction"/> (screen space).</summary>
    public InteractiveControl? FindControl(Vector2 direction)
    {
        if (direction == Vector2.Zero) return null;
        direction = Vector2.Normalize(direction);
        var from = Center(this);
        InteractiveControl? best = null;
        float bestScore = float.MaxValue;
        var controls = EnabledList<InteractiveControl>.Of(Host).Items;
        for (int i = 0; i < controls.Count; i++)
        {
            var s = controls[i];
            if (ReferenceEquals(s, this) || !s.IsEnabledInTree || !s.IsInteractable()) continue;
            var d = Center(s) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0) continue;
            // Prefer what is straight ahead: distance along the direction plus a penalty for the sideways part.
            float sideways = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * sideways;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Center(InteractiveControl s)
    {
        var c = s.RectangleTransform.CornersInWorld();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>Works out the state and tints the target graphic for it, at once when <paramref name="instant"/> or else over the fade duration.</summary>
    protected void Refresh(bool instant)
    {
        if (!IsAttached || IsDestroyed) return;
        var state = !IsInteractable() ? ControlState.Disabled
            : IsPointerDown && IsPointerInside ? ControlState.Pressed
            : IsPointerDown && HasSelection ? ControlState.Pressed
            : HasSelection ? ControlState.Selected
            : IsPointerInside ? ControlState.Highlighted
            : ControlState.Normal;
        bool changed = state != _state;
        _state = state;
        if (Transition != ControlTransition.Tint || TargetGraphic is not { } g) return;
        if (!changed && !instant) return;
        var colors = Colors;
        var tint = state switch
        {
            ControlState.Highlighted => colors.HighlightedColor,
            ControlState.Pressed => colors.PressedColor,
            ControlState.Selected => colors.SelectedColor,
            ControlState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        } * colors.ColorMultiplier;
        g.FadeColor(tint, instant ? 0 : colors.FadeDuration, true, true);
    }
}
