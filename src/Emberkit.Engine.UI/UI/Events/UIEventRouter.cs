using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Input;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Events;

/// <summary>
/// Turns the host's input into UI events, once per frame: raycasts the pointer into the canvases, sends
/// enter/exit, down/up/click (a click needs down and up on the same object), drag (after
/// <see cref="DragThresholdPixels"/> pixels of movement), drop and scroll; keeps the selected object and
/// sends it update-selected every frame, and move, submit and cancel from the keyboard (arrows,
/// Enter/Space, Escape). One per scene; the most recently enabled one is current.
/// </summary>
public sealed class UIEventRouter : Behaviour
{
    private const double DoubleClickTime = 0.3;

    private readonly List<PointerHit> _results = new();
    private PointerData? _pointer;
    private readonly PointerData?[] _otherButtons = new PointerData?[3];
    private UIEventData? _baseData;
    private NavigationData? _axisData;
    private SceneObject? _selected;
    private bool _selecting;
    private bool _hadPointer;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int DragThresholdPixels { get; set; } = 10;

    /// <summary>
    /// Whether arrow keys, Enter, Space and Escape are sent to the selected object as move, submit and cancel
    /// (on by default).
    /// </summary>
    public bool SendsNavigation { get; set; } = true;

    /// <summary>Object selected when the router starts, unless something was selected before.</summary>
    public SceneObject? InitialSelection { get; set; }

    /// <summary>
    /// The selected object, which receives update-selected every frame and the keyboard's navigation; null when
    /// none (or it was destroyed).
    /// </summary>
    public SceneObject? SelectedObject => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>
    /// True while a selection change is sending its deselect and select events; a nested <see
    /// cref="SelectObject"/> is ignored then.
    /// </summary>
    public bool IsSelecting => _selecting;

    /// <summary>The current event router of the host driven on this thread.</summary>
    public static UIEventRouter? Current => GameHost.Current is { } host ? CurrentOf(host) : null;

    /// <summary>The current event router of <paramref name="host"/>: the most recently enabled one, or null.</summary>
    public static UIEventRouter? CurrentOf(GameHost host) => EnabledList<UIEventRouter>.Of(host).Latest;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerData Pointer => _pointer ??= new PointerData(this);

    /// <summary>Joins the host's list of routers; the most recently activated router is current.</summary>
    protected override void OnActivated() => EnabledList<UIEventRouter>.Of(Host).MoveToEnd(this);

    /// <summary>Leaves the host's list of routers; the one activated before it becomes current again.</summary>
    protected override void OnDeactivated() => EnabledList<UIEventRouter>.Of(Host).Remove(this);

    /// <summary>Selects <see cref="InitialSelection"/>.</summary>
    protected override void Start()
    {
        if (InitialSelection is not null && _selected is null) SelectObject(InitialSelection);
    }

    /// <summary>Whether the pointer is over a UI object that takes raycasts.</summary>
    public bool IsPointerOverObject() => Pointer.PointerEnter is { IsDestroyed: false };

    /// <summary>Every graphic under the pointer position of <paramref name="eventData"/>, top-most first.</summary>
    public void FindHits(PointerData eventData, List<PointerHit> results)
    {
        results.Clear();
        UISystem.Of(Host).Raycast(eventData.Position, results);
    }

    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> (pixels, origin bottom-left), top-most first, in a
    /// new list.
    /// </summary>
    public List<PointerHit> FindHits(Vector2 screenPoint)
    {
        var results = new List<PointerHit>();
        UISystem.Of(Host).Raycast(screenPoint, results);
        return results;
    }

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object (null selects nothing): the old one gets deselect,
    /// the new one select, both with <paramref name="data"/> or fresh data. Selecting the selected object again
    /// does nothing; a call made from a select or deselect handler is ignored with a warning.
    /// </summary>
    public void SelectObject(SceneObject? selected, UIEventData? data = null)
    {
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
            UIEventDispatch.Send(_selected, data, UIEventDispatch.DeselectCall);
            _selected = selected;
            UIEventDispatch.Send(_selected, data, UIEventDispatch.SelectCall);
        }
        finally { _selecting = false; }
    }

    private UIEventData BaseData()
    {
        var d = _baseData ??= new UIEventData(this);
        d.Reset();
        return d;
    }

    /// <summary>
    /// Handles this frame's input when this router is the current one: update-selected, then the pointer, then
    /// keys (unless update-selected was used).
    /// </summary>
    protected override void Update()
    {
        if (!ReferenceEquals(CurrentOf(Host), this)) return;
        if (_selected is { IsDestroyed: true }) _selected = null;
        bool used = SendUpdateSelected();
        ProcessPointer();
        if (!used && SendsNavigation) ProcessKeys();
    }

    // ---- keyboard ---------------------------------------------------------------------------------

    private bool SendUpdateSelected()
    {
        if (SelectedObject is not { } selected) return false;
        var data = BaseData();
        UIEventDispatch.Send(selected, data, UIEventDispatch.UpdateSelectedCall);
        return data.Used;
    }

    private void ProcessKeys()
    {
        var input = Host.Input;
        var selected = SelectedObject;
        var move = MoveDirection.None;
        if (input.WasKeyPressed(Key.Left)) move = MoveDirection.Left;
        else if (input.WasKeyPressed(Key.Right)) move = MoveDirection.Right;
        else if (input.WasKeyPressed(Key.Up)) move = MoveDirection.Up;
        else if (input.WasKeyPressed(Key.Down)) move = MoveDirection.Down;
        if (move != MoveDirection.None && selected is not null)
        {
            var axis = _axisData ??= new NavigationData(this);
            axis.Reset();
            axis.Direction = move;
            axis.MoveVector = move switch
            {
                MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY,
            };
            UIEventDispatch.Send(selected, axis, UIEventDispatch.MoveCall);
            selected = SelectedObject;
        }
        if (selected is null) return;
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
            UIEventDispatch.Send(selected, BaseData(), UIEventDispatch.SubmitCall);
        if (input.WasKeyPressed(Key.Escape))
            UIEventDispatch.Send(SelectedObject, BaseData(), UIEventDispatch.CancelCall);
    }

    // ---- pointer ----------------------------------------------------------------------------------

    private void ProcessPointer()
    {
        var input = Host.Input;
        var data = Pointer;
        data.Reset();
        var changes = input.PointerButtonChanges;
        if (!input.PointerPresent && data.PointerPress is null && data.PointerDrag is null && changes.IsEmpty)
        {
            if (data.PointerEnter is not null) HandleEnterExit(data, null);
            _hadPointer = false;
            return;
        }
        data.ScrollDelta = input.ScrollDelta;
        data.Button = PointerButton.Left;

        // The frame's button changes in the order they happened, each where the pointer was then: a press
        // and a release that arrived between two frames still make a click.
        foreach (var change in changes)
        {
            var at = MoveTo(data, change.Position);
            if (change.Button != 0) ProcessOtherButton(change.Button, change.Down, data, at);
            else if (change.Down) Press(data, at);
            else Release(data, at);
        }
        var current = MoveTo(data, input.PointerPosition);
        if (input.IsPointerButtonHeld(0)) ProcessDrag(data);

        if (data.IsScrolling && current is not null)
            UIEventDispatch.SendUpward(current, data, UIEventDispatch.ScrollCall);
    }

    /// <summary>Moves the pointer to <paramref name="position"/>, sends enter/exit, and returns what is under it.</summary>
    private SceneObject? MoveTo(PointerData data, Vector2 position)
    {
        data.Delta = _hadPointer ? position - data.Position : Vector2.Zero;
        _hadPointer = true;
        data.Position = position;
        FindHits(data, _results);
        data.CurrentHit = _results.Count > 0 ? _results[0] : default;
        var current = _results.Count > 0 ? _results[0].SceneObject : null;
        HandleEnterExit(data, current);
        return current;
    }

    private void Press(PointerData data, SceneObject? current)
    {
        data.CanClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressHit = data.CurrentHit;

        // Clicking somewhere else drops the selection; an interactive control under the pointer selects itself.
        var selectCall = UIEventDispatch.FindReceiver<ISelectReceiver>(current);
        if (!ReferenceEquals(selectCall, SelectedObject)) SelectObject(null, data);

        var pressed = UIEventDispatch.SendUpward(current, data, UIEventDispatch.PointerDownCall)
                      ?? UIEventDispatch.FindReceiver<IPointerClickReceiver>(current);
        double now = Host.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = UIEventDispatch.FindReceiver<IDragReceiver>(current);
        if (data.PointerDrag is not null)
            UIEventDispatch.Send(data.PointerDrag, data, UIEventDispatch.PotentialDragCall);
    }

    private void Release(PointerData data, SceneObject? current)
    {
        UIEventDispatch.Send(data.PointerPress, data, UIEventDispatch.PointerUpCall);
        var clickHandler = UIEventDispatch.FindReceiver<IPointerClickReceiver>(current);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.CanClick)
            UIEventDispatch.Send(data.PointerPress, data, UIEventDispatch.PointerClickCall);
        if (data.PointerDrag is not null && data.Dragging && current is not null)
            UIEventDispatch.SendUpward(current, data, UIEventDispatch.DropCall);

        data.CanClick = false;
        data.LastPress = data.PointerPress ?? data.LastPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            UIEventDispatch.Send(data.PointerDrag, data, UIEventDispatch.EndDragCall);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Right and middle buttons: down, up and click (controls ignore them; handlers may not).</summary>
    private void ProcessOtherButton(int button, bool down, PointerData left, SceneObject? current)
    {
        var data = _otherButtons[button] ??= new PointerData(this) { Button = (PointerButton)button };
        data.Reset();
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.ScrollDelta = Vector2.Zero;
        data.CurrentHit = left.CurrentHit;
        data.PointerEnter = left.PointerEnter;
        if (down)
        {
            data.CanClick = true;
            data.PressPosition = data.Position;
            data.PressHit = data.CurrentHit;
            data.PointerPress = UIEventDispatch.SendUpward(current, data, UIEventDispatch.PointerDownCall)
                                ?? UIEventDispatch.FindReceiver<IPointerClickReceiver>(current);
            data.RawPointerPress = current;
            data.ClickCount = 1;
            data.ClickTime = Host.Time.UnscaledTime;
        }
        else
        {
            UIEventDispatch.Send(data.PointerPress, data, UIEventDispatch.PointerUpCall);
            if (data.PointerPress is not null && data.CanClick
                && ReferenceEquals(data.PointerPress, UIEventDispatch.FindReceiver<IPointerClickReceiver>(current)))
                UIEventDispatch.Send(data.PointerPress, data, UIEventDispatch.PointerClickCall);
            data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.CanClick = false;
        }
    }

    private void ProcessDrag(PointerData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed || !data.IsPointerMoving) return;
        if (!data.Dragging && (!data.UseDragThreshold
                || (data.Position - data.PressPosition).LengthSquared() >= (float)DragThresholdPixels * DragThresholdPixels))
        {
            UIEventDispatch.Send(data.PointerDrag, data, UIEventDispatch.BeginDragCall);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // Dragging something else than what was pressed cancels the press: no click at release.
            UIEventDispatch.Send(data.PointerPress, data, UIEventDispatch.PointerUpCall);
            data.CanClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.PointerDrag is not null) UIEventDispatch.Send(data.PointerDrag, data, UIEventDispatch.DragCall);
    }

    private static void HandleEnterExit(PointerData data, SceneObject? entered)
    {
        if (entered is null || data.PointerEnter is null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                UIEventDispatch.Send(data.Hovered[i], data, UIEventDispatch.PointerExitCall);
            data.Hovered.Clear();
            if (entered is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, entered) && data.Hovered.Count > 0) return;

        var common = CommonRoot(data.PointerEnter, entered);
        for (var t = data.PointerEnter; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            UIEventDispatch.Send(t, data, UIEventDispatch.PointerExitCall);
            data.Hovered.Remove(t);
        }
        data.PointerEnter = entered;
        for (var t = entered; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            UIEventDispatch.Send(t, data, UIEventDispatch.PointerEnterCall);
            if (!data.Hovered.Contains(t)) data.Hovered.Add(t);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
