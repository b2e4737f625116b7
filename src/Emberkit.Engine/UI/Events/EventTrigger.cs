using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// Receives every kind of UI event for its object. Each step is virtual (a derived component replaces
/// what it needs) and by default calls the listeners added for that kind with <see cref="Add"/>.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    private readonly Dictionary<UIEventKind, UIEvent<BaseEventData>> _entries = new();

    /// <summary>The listeners of one event kind (created on first use).</summary>
    public UIEvent<BaseEventData> Add(UIEventKind kind)
    {
        if (!_entries.TryGetValue(kind, out var e)) _entries[kind] = e = new UIEvent<BaseEventData>();
        return e;
    }

    public void RemoveAll() => _entries.Clear();

    private void Run(UIEventKind kind, BaseEventData data)
    {
        if (!_entries.TryGetValue(kind, out var e)) return;
        try { e.Invoke(data); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a {kind} listener of {Name}"); }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(UIEventKind.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(UIEventKind.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(UIEventKind.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(UIEventKind.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(UIEventKind.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(UIEventKind.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(UIEventKind.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(UIEventKind.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(UIEventKind.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(UIEventKind.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(UIEventKind.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(UIEventKind.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(UIEventKind.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(UIEventKind.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Run(UIEventKind.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(UIEventKind.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(UIEventKind.Cancel, eventData);
}
