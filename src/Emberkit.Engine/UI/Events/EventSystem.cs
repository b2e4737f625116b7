/*
 * Drives the UI from Update: it sends update-selected to the selected object, then handles the
 * pointer, then the navigation keys unless an update-selected handler used the event. The pointer
 * pass raycasts once and hands the top hit to enter/exit, press, release, drag, the other buttons
 * and scroll, in that order. Press, drag and hover state lives between frames in one reused
 * PointerEventData, which each step reads and changes. ExecuteEvents calls handlers synchronously,
 * so a handler can change the selection in the middle of a step, and later steps read it again.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Input;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// Turns the host's input into UI events, once per frame: raycasts the pointer into the canvases, sends
/// enter/exit, down/up/click (a click needs down and up on the same object), drag (after
/// <see cref="PixelDragThreshold"/> pixels of movement), drop and scroll; keeps the selected object and
/// sends it update-selected every frame, and move, submit and cancel from the keyboard (arrows,
/// Enter/Space, Escape). One per scene; the most recently enabled one is current.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// The gap between presses must stay below this, in the unit of UnscaledTime: presses at 5.0
    /// and 5.2 on one object count 1 and 2, and another at 5.6 counts 1 again.
    /// </summary>
    private const double DoubleClickTime = 0.3;

    private readonly List<RaycastResult> _results = new();
    private PointerEventData? _pointer;
    /// <summary>
    /// Indexed by button number; slot 0 stays null because the left button uses _pointer.
    /// </summary>
    private readonly PointerEventData?[] _otherButtons = new PointerEventData?[3];
    private BaseEventData? _baseData;
    private AxisEventData? _axisData;
    private SceneObject? _selected;
    private bool _selecting;
    /// <summary>
    /// False until a frame has read a position, so that a pointer that appears or returns starts
    /// with a zero Delta instead of a jump from an old position.
    /// </summary>
    private bool _hadPointer;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// Turns off move, submit and cancel only; update-selected is still sent.
    /// </summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? FirstSelectedObject { get; set; }

    /// <summary>
    /// Hides a selection destroyed since the last Update, which is where the field itself gets
    /// cleared.
    /// </summary>
    public SceneObject? CurrentSelectedObject => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>
    /// True while select and deselect handlers run; SetSelectedObject ignores calls made then.
    /// </summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The current event system of the host driven on this thread.</summary>
    public static EventSystem? Current => GameHost.Current is { } host ? UISystem.Of(host).CurrentEventSystem : null;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    protected override void OnEnable() => UISystem.Of(Host).Register(this);

    protected override void OnDisable() => UISystem.Of(Host).Unregister(this);

    protected override void Start()
    {
        // A selection made before Start wins over the configured first object.
        if (FirstSelectedObject is not null && _selected is null) SetSelectedObject(FirstSelectedObject);
    }

    /// <summary>Whether the pointer is over a UI object that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => Pointer.PointerEnter is { IsDestroyed: false };

    /// <summary>Every graphic under the pointer position of <paramref name="eventData"/>, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        UISystem.Of(Host).Raycast(eventData.Position, results);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        UISystem.Of(Host).Raycast(screenPoint, results);
        return results;
    }

    /// <summary>
    /// Null clears the selection. Deselect handlers run while the old object is still current, and
    /// select handlers once the new one is.
    /// </summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? data = null)
    {
        // Tested before the equality check, so a nested call is refused with a warning even when
        // it names the current object.
        if (_selecting)
        {
            Host.Log.Warning($"selecting '{selected?.Name}' while '{_selected?.Name}' is being selected was ignored");
            return;
        }
        if (ReferenceEquals(selected, _selected)) return;
        _selecting = true;
        try
        {
            data ??= BaseData();
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>
    /// One instance serves all plain events and is reset for each, so a handler must not keep it
    /// after its call.
    /// </summary>
    private BaseEventData BaseData()
    {
        var d = _baseData ??= new BaseEventData(this);
        d.Reset();
        return d;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(UISystem.Of(Host).CurrentEventSystem, this)) return;
        // A destroyed object is dropped without a deselect event.
        if (_selected is { IsDestroyed: true }) _selected = null;
        bool used = SendUpdateSelected();
        ProcessPointer();
        if (!used && SendNavigationEvents) ProcessKeys();
    }

    // ---- keyboard ---------------------------------------------------------------------------------

    private bool SendUpdateSelected()
    {
        if (CurrentSelectedObject is not { } selected) return false;
        var data = BaseData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private void ProcessKeys()
    {
        var input = Host.Input;
        var selected = CurrentSelectedObject;
        var move = MoveDirection.None;
        // One direction per frame, the first match winning: Left and Up pressed together give
        // Left.
        if (input.GetKeyDown(Key.Left)) move = MoveDirection.Left;
        else if (input.GetKeyDown(Key.Right)) move = MoveDirection.Right;
        else if (input.GetKeyDown(Key.Up)) move = MoveDirection.Up;
        else if (input.GetKeyDown(Key.Down)) move = MoveDirection.Down;
        if (move != MoveDirection.None && selected is not null)
        {
            var axis = _axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveDir = move;
            axis.MoveVector = move switch
            {
                MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY,
            };
            ExecuteEvents.Execute(selected, axis, ExecuteEvents.MoveHandler);
            // A move handler may have changed the selection, so submit goes to the object selected
            // now; cancel reads it once more after submit.
            selected = CurrentSelectedObject;
        }
        if (selected is null) return;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(Key.Escape))
            ExecuteEvents.Execute(CurrentSelectedObject, BaseData(), ExecuteEvents.CancelHandler);
    }

    // ---- pointer ----------------------------------------------------------------------------------

    private void ProcessPointer()
    {
        var input = Host.Input;
        var data = Pointer;
        data.Reset();
        // With a press or drag in progress the frame is processed even without a pointer, so that
        // the release can still reach its objects.
        if (!input.PointerPresent && data.PointerPress is null && data.PointerDrag is null)
        {
            // Sends the exits once: PointerEnter is null afterwards, so later frames without a
            // pointer skip this.
            if (data.PointerEnter is not null) HandleEnterExit(data, null);
            _hadPointer = false;
            return;
        }
        var position = input.PointerPosition;
        data.Delta = _hadPointer ? position - data.Position : Vector2.Zero;
        _hadPointer = true;
        data.Position = position;
        data.ScrollDelta = input.ScrollDelta;
        data.Button = PointerButton.Left;

        RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        var current = _results.Count > 0 ? _results[0].SceneObject : null;

        HandleEnterExit(data, current);
        // Down comes before up, so a press and release within one frame still give a full click.
        if (input.GetPointerButtonDown(0)) Press(data, current);
        if (input.GetPointerButtonUp(0)) Release(data, current);
        if (input.GetPointerButton(0)) ProcessDrag(data);
        for (int b = 1; b < 3; b++) ProcessOtherButton(b, data, current);

        if (data.IsScrolling && current is not null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.ScrollHandler);
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        data.EligibleForClick = true;
        // ProcessDrag returns when Delta is zero, so no drag can begin in the frame of the press,
        // even with a threshold of 0.
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        // Set before the potential-drag event below, whose handler may turn it off for this press.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Clicking somewhere else drops the selection; a selectable under the pointer selects itself.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Must come before the down event; otherwise it would undo the selection that a down
        // handler makes.
        if (!ReferenceEquals(selectHandler, CurrentSelectedObject)) SetSelectedObject(null, data);

        // An object with only a click handler still becomes the pressed one, which Release needs
        // to send the click.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        double now = Host.Time.UnscaledTime;
        // ClickTime still holds the previous press here, so it is compared before being
        // overwritten below.
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        // Found separately from the pressed object and may be an ancestor of it, as with a button
        // inside a draggable panel.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        // Goes to the pressed object wherever the pointer is now; nothing is sent if a drag has
        // already cancelled the press.
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // Releasing over a child of the pressed object still clicks if the search up from that
        // child reaches the pressed object first.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        // Drop precedes end-drag, and both run before Dragging and PointerDrag are cleared, so
        // their handlers can still read what was dragged.
        if (data.PointerDrag is not null && data.Dragging && current is not null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);

        data.EligibleForClick = false;
        // A release without a pressed object keeps the earlier LastPress.
        data.LastPress = data.PointerPress ?? data.LastPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Right and middle buttons: down, up and click (controls ignore them; handlers may not).</summary>
    private void ProcessOtherButton(int button, PointerEventData left, SceneObject? current)
    {
        var input = Host.Input;
        bool down = input.GetPointerButtonDown(button), up = input.GetPointerButtonUp(button);
        if (!down && !up) return;
        // Each button has its own record, so a right press does not overwrite a left press or drag
        // in progress.
        var data = _otherButtons[button] ??= new PointerEventData(this) { Button = (PointerButton)button };
        data.Reset();
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.ScrollDelta = Vector2.Zero;
        data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        // Copied for handlers to read; enter and exit events follow the left record alone.
        data.PointerEnter = left.PointerEnter;
        if (down)
        {
            data.EligibleForClick = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            data.PointerPress = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            data.RawPointerPress = current;
            data.ClickCount = 1;
            data.ClickTime = Host.Time.UnscaledTime;
        }
        if (up)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            if (data.PointerPress is not null && data.EligibleForClick
                && ReferenceEquals(data.PointerPress, ExecuteEvents.GetEventHandler<IPointerClickHandler>(current)))
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.EligibleForClick = false;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // No drag event is sent in a frame without movement.
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed || !data.IsPointerMoving) return;
        // Compares squared lengths to avoid a root: with threshold 10, a move of (6, 8) gives 100
        // and begins the drag, while (6, 7) gives 85 and does not. The cast makes the product a
        // float, so a large threshold cannot overflow int.
        if (!data.Dragging && (!data.UseDragThreshold
                || (data.Position - data.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold))
        {
            // Begin-drag handlers still see Dragging as false.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // Dragging something else than what was pressed cancels the press: no click at release.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // Checked again because the handlers called above receive this data and can clear
        // PointerDrag.
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Keeps Hovered equal to the entered object and its ancestors, sending events only for the
    /// part that changes. Moving from A to its sibling B exits A and enters B; their parent gets
    /// neither.
    /// </summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? entered)
    {
        if (entered is null || data.PointerEnter is null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (entered is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        // The usual frame: the same object is still under the pointer.
        if (ReferenceEquals(data.PointerEnter, entered) && data.Hovered.Count > 0) return;

        var common = CommonRoot(data.PointerEnter, entered);
        for (var t = data.PointerEnter; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t);
        }
        data.PointerEnter = entered;
        for (var t = entered; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerEnterHandler);
            // Added whether or not the object has an enter handler, so Hovered mirrors the
            // hierarchy.
            if (!data.Hovered.Contains(t)) data.Hovered.Add(t);
        }
    }

    /// <summary>
    /// Returns the ancestor nearest to a that b shares, which may be a or b itself: moving from a
    /// parent onto its child only enters the child. Null, for separate hierarchies or a null
    /// argument, makes the callers' loops climb to the root.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
