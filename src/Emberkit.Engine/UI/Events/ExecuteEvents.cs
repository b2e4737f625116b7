using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// Delivers UI events to the handler components of an object, or of the first object up its parent
/// chain that has one. Disabled behaviours do not receive events. An exception in a handler is logged
/// and does not stop the other handlers.
/// </summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<IEventSystemHandler>? _scratch;

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>Calls every handler of type T on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handlers = _scratch ??= new List<IEventSystemHandler>();
        int start = handlers.Count;   // the list is shared by nested deliveries: use our own slice
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T h && IsLive(components[i])) handlers.Add(h);
        int count = handlers.Count - start;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var handler = (T)handlers[start + i];
                if (handler is Component c && !IsLive(c)) continue;
                try { functor(handler, data); }
                catch (Exception ex) { target.Host.Log.Exception(ex, $"in the {typeof(T).Name} of {target.Name}"); }
            }
        }
        finally { handlers.RemoveRange(start, count); }
        return count > 0;
    }

    /// <summary>Delivers to the first object, from <paramref name="root"/> up its parents, that handles T; returns it (or null).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandle<T>(o) && Execute(o, data, functor)) return o;
        return null;
    }

    /// <summary>The first object, from <paramref name="root"/> up its parents, with a live handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    public static bool CanHandle<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        if (o is null || o.IsDestroyed) return false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    // ---- by kind ----------------------------------------------------------------------------------

    /// <summary>Delivers an event of <paramref name="kind"/> to <paramref name="target"/>; true when it had a handler.</summary>
    public static bool Execute(SceneObject? target, BaseEventData data, UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => Execute(target, data, PointerEnterHandler),
        UIEventKind.PointerExit => Execute(target, data, PointerExitHandler),
        UIEventKind.PointerDown => Execute(target, data, PointerDownHandler),
        UIEventKind.PointerUp => Execute(target, data, PointerUpHandler),
        UIEventKind.PointerClick => Execute(target, data, PointerClickHandler),
        UIEventKind.InitializePotentialDrag => Execute(target, data, InitializePotentialDragHandler),
        UIEventKind.BeginDrag => Execute(target, data, BeginDragHandler),
        UIEventKind.Drag => Execute(target, data, DragHandler),
        UIEventKind.EndDrag => Execute(target, data, EndDragHandler),
        UIEventKind.Drop => Execute(target, data, DropHandler),
        UIEventKind.Scroll => Execute(target, data, ScrollHandler),
        UIEventKind.UpdateSelected => Execute(target, data, UpdateSelectedHandler),
        UIEventKind.Select => Execute(target, data, SelectHandler),
        UIEventKind.Deselect => Execute(target, data, DeselectHandler),
        UIEventKind.Move => Execute(target, data, MoveHandler),
        UIEventKind.Submit => Execute(target, data, SubmitHandler),
        UIEventKind.Cancel => Execute(target, data, CancelHandler),
        _ => false,
    };

    /// <summary>Delivers an event of <paramref name="kind"/> to the first object up the parent chain that handles it.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? root, BaseEventData data, UIEventKind kind)
    {
        for (var o = root; o is not null; o = o.Parent)
            if (Execute(o, data, kind)) return o;
        return null;
    }
}
