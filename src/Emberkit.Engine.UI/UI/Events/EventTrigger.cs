using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Events;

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

    /// <summary>Drops every listener of every kind.</summary>
    public void RemoveAll()
    {
        foreach (var e in _entries.Values) e.UnsubscribeAll();
        _entries.Clear();
    }

    /// <inheritdoc/>
    protected override void DropListeners() => RemoveAll();

    private void Run(UIEventKind kind, UIEventData data)
    {
        if (!_entries.TryGetValue(kind, out var e)) return;
        try { e.Invoke(data); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a {kind} listener of {Name}"); }
    }

    /// <summary>Calls the <see cref="UIEventKind.PointerEnter"/> listeners.</summary>
    public virtual void OnPointerEnter(PointerData eventData) => Run(UIEventKind.PointerEnter, eventData);
    /// <summary>Calls the <see cref="UIEventKind.PointerExit"/> listeners.</summary>
    public virtual void OnPointerExit(PointerData eventData) => Run(UIEventKind.PointerExit, eventData);
    /// <summary>Calls the <see cref="UIEventKind.PointerDown"/> listeners.</summary>
    public virtual void OnPointerDown(PointerData eventData) => Run(UIEventKind.PointerDown, eventData);
    /// <summary>Calls the <see cref="UIEventKind.PointerUp"/> listeners.</summary>
    public virtual void OnPointerUp(PointerData eventData) => Run(UIEventKind.PointerUp, eventData);
    /// <summary>Calls the <see cref="UIEventKind.PointerClick"/> listeners.</summary>
    public virtual void OnPointerClick(PointerData eventData) => Run(UIEventKind.PointerClick, eventData);
    /// <summary>Calls the <see cref="UIEventKind.PotentialDrag"/> listeners.</summary>
    public virtual void OnPotentialDrag(PointerData eventData) => Run(UIEventKind.PotentialDrag, eventData);
    /// <summary>Calls the <see cref="UIEventKind.BeginDrag"/> listeners.</summary>
    public virtual void OnBeginDrag(PointerData eventData) => Run(UIEventKind.BeginDrag, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Drag"/> listeners.</summary>
    public virtual void OnDrag(PointerData eventData) => Run(UIEventKind.Drag, eventData);
    /// <summary>Calls the <see cref="UIEventKind.EndDrag"/> listeners.</summary>
    public virtual void OnEndDrag(PointerData eventData) => Run(UIEventKind.EndDrag, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Drop"/> listeners.</summary>
    public virtual void OnDrop(PointerData eventData) => Run(UIEventKind.Drop, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Scroll"/> listeners.</summary>
    public virtual void OnScroll(PointerData eventData) => Run(UIEventKind.Scroll, eventData);
    /// <summary>Calls the <see cref="UIEventKind.UpdateSelected"/> listeners.</summary>
    public virtual void OnUpdateSelected(UIEventData eventData) => Run(UIEventKind.UpdateSelected, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Select"/> listeners.</summary>
    public virtual void OnSelect(UIEventData eventData) => Run(UIEventKind.Select, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Deselect"/> listeners.</summary>
    public virtual void OnDeselect(UIEventData eventData) => Run(UIEventKind.Deselect, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Move"/> listeners.</summary>
    public virtual void OnMove(NavigationData eventData) => Run(UIEventKind.Move, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Submit"/> listeners.</summary>
    public virtual void OnSubmit(UIEventData eventData) => Run(UIEventKind.Submit, eventData);
    /// <summary>Calls the <see cref="UIEventKind.Cancel"/> listeners.</summary>
    public virtual void OnCancel(UIEventData eventData) => Run(UIEventKind.Cancel, eventData);
}
