using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Events;

/// <summary>
/// Delivers UI events to the handler components of an object, or of the first object up its parent
/// chain that has one. Disabled behaviours do not receive events. An exception in a handler is logged
/// and does not stop the other handlers.
/// </summary>
public static class UIEventDispatch
{
    [ThreadStatic] private static List<IUIEventReceiver>? _scratch;

    /// <summary>Delivers pointer-enter (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IPointerEnterReceiver, UIEventData> PointerEnterCall = (h, d) => h.OnPointerEnter((PointerData)d);
    /// <summary>Delivers pointer-exit (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IPointerExitReceiver, UIEventData> PointerExitCall = (h, d) => h.OnPointerExit((PointerData)d);
    /// <summary>Delivers pointer-down (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IPointerDownReceiver, UIEventData> PointerDownCall = (h, d) => h.OnPointerDown((PointerData)d);
    /// <summary>Delivers pointer-up (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IPointerUpReceiver, UIEventData> PointerUpCall = (h, d) => h.OnPointerUp((PointerData)d);
    /// <summary>Delivers a click (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IPointerClickReceiver, UIEventData> PointerClickCall = (h, d) => h.OnPointerClick((PointerData)d);
    /// <summary>Delivers potential-drag (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IPotentialDragReceiver, UIEventData> PotentialDragCall = (h, d) => h.OnPotentialDrag((PointerData)d);
    /// <summary>Delivers begin-drag (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IBeginDragReceiver, UIEventData> BeginDragCall = (h, d) => h.OnBeginDrag((PointerData)d);
    /// <summary>Delivers a drag step (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IDragReceiver, UIEventData> DragCall = (h, d) => h.OnDrag((PointerData)d);
    /// <summary>Delivers end-drag (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IEndDragReceiver, UIEventData> EndDragCall = (h, d) => h.OnEndDrag((PointerData)d);
    /// <summary>Delivers a drop (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IDropReceiver, UIEventData> DropCall = (h, d) => h.OnDrop((PointerData)d);
    /// <summary>Delivers a scroll (the data must be a <see cref="PointerData"/>).</summary>
    public static readonly Action<IScrollReceiver, UIEventData> ScrollCall = (h, d) => h.OnScroll((PointerData)d);
    /// <summary>Delivers update-selected.</summary>
    public static readonly Action<IUpdateSelectedReceiver, UIEventData> UpdateSelectedCall = (h, d) => h.OnUpdateSelected(d);
    /// <summary>Delivers select.</summary>
    public static readonly Action<ISelectReceiver, UIEventData> SelectCall = (h, d) => h.OnSelect(d);
    /// <summary>Delivers deselect.</summary>
    public static readonly Action<IDeselectReceiver, UIEventData> DeselectCall = (h, d) => h.OnDeselect(d);
    /// <summary>Delivers a navigation move (the data must be a <see cref="NavigationData"/>).</summary>
    public static readonly Action<IMoveReceiver, UIEventData> MoveCall = (h, d) => h.OnMove((NavigationData)d);
    /// <summary>Delivers submit.</summary>
    public static readonly Action<ISubmitReceiver, UIEventData> SubmitCall = (h, d) => h.OnSubmit(d);
    /// <summary>Delivers cancel.</summary>
    public static readonly Action<ICancelReceiver, UIEventData> CancelCall = (h, d) => h.OnCancel(d);

    /// <summary>Calls every handler of type T on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Send<T>(SceneObject? target, UIEventData data, Action<T, UIEventData> functor) where T : class, IUIEventReceiver
    {
        if (target is null || target.IsDestroyed) return false;
        var handlers = _scratch ??= new List<IUIEventReceiver>();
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
    public static SceneObject? SendUpward<T>(SceneObject? root, UIEventData data, Action<T, UIEventData> functor) where T : class, IUIEventReceiver
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandle<T>(o) && Send(o, data, functor)) return o;
        return null;
    }

    /// <summary>The first object, from <paramref name="root"/> up its parents, with a live handler of type T.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? root) where T : class, IUIEventReceiver
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="o"/> has a handler of type T that is not destroyed and, if a behaviour, enabled
    /// in an active object.
    /// </summary>
    public static bool CanHandle<T>(SceneObject? o) where T : class, IUIEventReceiver
    {
        if (o is null || o.IsDestroyed) return false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsEnabledInTree);

    // ---- by kind ----------------------------------------------------------------------------------

    /// <summary>Delivers an event of <paramref name="kind"/> to <paramref name="target"/>; true when it had a handler.</summary>
    public static bool Send(SceneObject? target, UIEventData data, UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => Send(target, data, PointerEnterCall),
        UIEventKind.PointerExit => Send(target, data, PointerExitCall),
        UIEventKind.PointerDown => Send(target, data, PointerDownCall),
        UIEventKind.PointerUp => Send(target, data, PointerUpCall),
        UIEventKind.PointerClick => Send(target, data, PointerClickCall),
        UIEventKind.PotentialDrag => Send(target, data, PotentialDragCall),
        UIEventKind.BeginDrag => Send(target, data, BeginDragCall),
        UIEventKind.Drag => Send(target, data, DragCall),
        UIEventKind.EndDrag => Send(target, data, EndDragCall),
        UIEventKind.Drop => Send(target, data, DropCall),
        UIEventKind.Scroll => Send(target, data, ScrollCall),
        UIEventKind.UpdateSelected => Send(target, data, UpdateSelectedCall),
        UIEventKind.Select => Send(target, data, SelectCall),
        UIEventKind.Deselect => Send(target, data, DeselectCall),
        UIEventKind.Move => Send(target, data, MoveCall),
        UIEventKind.Submit => Send(target, data, SubmitCall),
        UIEventKind.Cancel => Send(target, data, CancelCall),
        _ => false,
    };

    /// <summary>Delivers an event of <paramref name="kind"/> to the first object up the parent chain that handles it.</summary>
    public static SceneObject? SendUpward(SceneObject? root, UIEventData data, UIEventKind kind)
    {
        for (var o = root; o is not null; o = o.Parent)
            if (Send(o, data, kind)) return o;
        return null;
    }
}
