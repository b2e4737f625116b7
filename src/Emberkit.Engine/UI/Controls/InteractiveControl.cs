/*
 * Keeps three flags, pointer inside, pointer down and selected, and derives from them and the
 * interactable setting one state that tints a graphic. The pointer and selection handlers each
 * update a flag and call Refresh, which is where the state is worked out. Activation registers the
 * control with the UISystem, whose list FindControl searches when OnMove looks for a neighbour to
 * select. Overrides of the handlers need to call the base, or the flags go stale.
 */
using System.Numerics;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

public enum ControlState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum ControlTransition { None, Tint }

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

    public bool Interactable
    {
        get => _interactable;
        // A control that is switched off gives up the selection first; the new tint is then
        // applied without a fade.
        set { if (_interactable == value) return; _interactable = value; if (!value && HasSelection) UIEventRouter.Current?.SelectObject(null); Refresh(true); }
    }

    /// <summary>The graphic tinted for the states; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic ?? (IsAttached ? FirstComponent<Graphic>() : null); set { _targetGraphic = value; Refresh(true); } }

    public ControlTransition Transition { get; set; } = ControlTransition.Tint;

    public StateColors Colors { get; set; } = StateColors.Default;

    /// <summary>
    /// These record the raw input even while the control is not interactable; Refresh decides what
    /// they mean.
    /// </summary>
    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public ControlState CurrentControlState => _state;

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && IsAttached && CanvasGroup.AllowsInteraction(SceneObject);

    public RectangleTransform RectangleTransform => (RectangleTransform)Transform;

    protected override void Awake()
    {
        // The RectangleTransform property casts Transform, so an object with another kind gets the
        // right one here.
        if (Transform is not UI.RectangleTransform) SceneObject.AttachComponent<UI.RectangleTransform>();
    }

    protected override void OnActivated()
    {
        UISystem.Of(Host).Register(this);
        Refresh(true);
    }

    protected override void OnDeactivated()
    {
        UISystem.Of(Host).Unregister(this);
        // A release or exit may not arrive while inactive, so the flags are cleared to keep the
        // control from coming back pressed.
        IsPointerDown = IsPointerInside = false;
        Refresh(true);
    }

    /// <summary>Makes this the selected object of the current event router.</summary>
    public virtual void Select()
    {
        var es = UISystem.Of(Host).CurrentEventRouter;
        // Does nothing while the router is in the middle of a selection change, so a call from a
        // select handler does not start a nested one.
        if (es is null || es.IsSelecting) return;
        es.SelectObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerData eventData) { IsPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerData eventData) { IsPointerInside = false; Refresh(false); }
    public virtual void OnSelect(UIEventData eventData) { HasSelection = true; Refresh(false); }
    public virtual void OnDeselect(UIEventData eventData) { HasSelection = false; Refresh(false); }

    public virtual void OnMove(NavigationData eventData)
    {
        var next = FindControl(eventData.MoveVector);
        // Without a usable neighbour the event is left unconsumed.
        if (next is null || !next.IsEnabledInTree) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>The nearest interactable control whose centre lies in <paramref name="direction"/> (screen space).</summary>
    public InteractiveControl? FindControl(Vector2 direction)
    {
        // Normalizing a zero vector would give NaN, and no comparison below would then work.
        if (direction == Vector2.Zero) return null;
        direction = Vector2.Normalize(direction);
        var from = Center(this);
        InteractiveControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in UISystem.Of(Host).InteractiveControls)
        {
            if (ReferenceEquals(s, this) || !s.IsEnabledInTree || !s.IsInteractable()) continue;
            var d = Center(s) - from;
            float along = Vector2.Dot(d, direction);
            // Skips what lies behind or exactly beside this control.
            if (along <= 0) continue;
            // Prefer what is straight ahead: distance along the direction plus a penalty for the sideways part.
            float sideways = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // A control 100 ahead in a straight line scores 100; one 60 ahead but 30 to the side
            // scores 120 and loses although it is closer. On equal scores the earlier one in the
            // list stays.
            float score = along + 2 * sideways;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Center(InteractiveControl s)
    {
        // Corners 0 and 2 are taken as opposite ones, so their average is the centre.
        var c = s.RectangleTransform.CornersInWorld();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    protected void Refresh(bool instant)
    {
        if (!IsAttached || IsDestroyed) return;
        // The first match wins. Disabled hides everything else, and a press dragged off the
        // control still shows as pressed while it has the selection.
        var state = !IsInteractable() ? ControlState.Disabled
            : IsPointerDown && IsPointerInside ? ControlState.Pressed
            : IsPointerDown && HasSelection ? ControlState.Pressed
            : HasSelection ? ControlState.Selected
            : IsPointerInside ? ControlState.Highlighted
            : ControlState.Normal;
        bool changed = state != _state;
        // Stored even when no tint is applied, so CurrentControlState stays right with any
        // transition.
        _state = state;
        if (Transition != ControlTransition.Tint || TargetGraphic is not { } g) return;
        // An instant refresh repaints even in an unchanged state, which is how a newly set target
        // graphic gets its colour.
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
