/*
 * Lets code listen to the UI events of one object without writing a handler component. Listeners
 * are kept in a dictionary by event kind, filled on demand through Add; each interface method
 * passes its data to Run, which looks up the kind and invokes what is there. An override that does
 * not call its base method therefore silences the listeners of that kind.
 */
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// Receives every kind of UI event for its object. Each step is virtual (a derived component replaces
/// what it needs) and by default calls the listeners added for that kind with <see cref="Add"/>.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IPotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    IUpdateSelectedReceiver, ISelectReceiver, IDeselectReceiver, IMoveReceiver, ISubmitReceiver, ICancelReceiver
{
    private readonly Dictionary<UIEventKind, UIEvent<UIEventData>> _entries = new();

    /// <summary>The listeners of one event kind (created on first use).</summary>
    public UIEvent<UIEventData> Add(UIEventKind kind)
    {
        if (!_entries.TryGetValue(kind, out var e)) _entries[kind] = e = new UIEvent<UIEventData>();
        return e;
    }

    /// <summary>
    /// Empties each event before forgetting it, because callers may still hold one that Add
    /// returned. Such an event is no longer reached by Run, so call Add again to listen after this.
    /// </summary>
    public void RemoveAll()
    {
        foreach (var e in _entries.Values) e.UnsubscribeAll();
        _entries.Clear();
    }

    protected override void DropListeners() => RemoveAll();

    /// <summary>
    /// A kind that nobody asked for through Add has no entry and ends here. An exception that
    /// escapes Invoke is logged with the kind and the object's name and goes no further, so the
    /// code delivering the event carries on.
    /// </summary>
    private void Run(UIEventKind kind, UIEventData data)
    {
        if (!_entries.TryGetValue(kind, out var e)) return;
        try { e.Invoke(data); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a {kind} listener of {Name}"); }
    }

    public virtual void OnPointerEnter(PointerData eventData) => Run(UIEventKind.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerData eventData) => Run(UIEventKind.PointerExit, eventData);
    public virtual void OnPointerDown(PointerData eventData) => Run(UIEventKind.PointerDown, eventData);
    public virtual void OnPointerUp(PointerData eventData) => Run(UIEventKind.PointerUp, eventData);
    public virtual void OnPointerClick(PointerData eventData) => Run(UIEventKind.PointerClick, eventData);
    public virtual void OnPotentialDrag(PointerData eventData) => Run(UIEventKind.PotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerData eventData) => Run(UIEventKind.BeginDrag, eventData);
    public virtual void OnDrag(PointerData eventData) => Run(UIEventKind.Drag, eventData);
    public virtual void OnEndDrag(PointerData eventData) => Run(UIEventKind.EndDrag, eventData);
    public virtual void OnDrop(PointerData eventData) => Run(UIEventKind.Drop, eventData);
    public virtual void OnScroll(PointerData eventData) => Run(UIEventKind.Scroll, eventData);
    public virtual void OnUpdateSelected(UIEventData eventData) => Run(UIEventKind.UpdateSelected, eventData);
    public virtual void OnSelect(UIEventData eventData) => Run(UIEventKind.Select, eventData);
    public virtual void OnDeselect(UIEventData eventData) => Run(UIEventKind.Deselect, eventData);
    public virtual void OnMove(NavigationData eventData) => Run(UIEventKind.Move, eventData);
    public virtual void OnSubmit(UIEventData eventData) => Run(UIEventKind.Submit, eventData);
    public virtual void OnCancel(UIEventData eventData) => Run(UIEventKind.Cancel, eventData);
}
