namespace Emberkit.Engine.UI.Events;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IUIEventReceiver { }

/// <summary>Handles the pointer coming over its object or a child.</summary>
public interface IPointerEnterReceiver : IUIEventReceiver
{
    /// <summary>Called when the pointer comes over the object or one of its children.</summary>
    void OnPointerEnter(PointerData eventData);
}

/// <summary>Handles the pointer leaving its object.</summary>
public interface IPointerExitReceiver : IUIEventReceiver
{
    /// <summary>Called when the pointer leaves the object and its children.</summary>
    void OnPointerExit(PointerData eventData);
}

/// <summary>Handles presses on its object; the first object up the parent chain with one gets the press.</summary>
public interface IPointerDownReceiver : IUIEventReceiver
{
    /// <summary>Called when a pointer button goes down over the object (or over a child without its own handler).</summary>
    void OnPointerDown(PointerData eventData);
}

/// <summary>Handles the release of a press that its object received.</summary>
public interface IPointerUpReceiver : IUIEventReceiver
{
    /// <summary>
    /// Called when the button that went down over the object is released, wherever the pointer is, or
    /// earlier when a drag of another object takes the press over (no click follows then).
    /// </summary>
    void OnPointerUp(PointerData eventData);
}

/// <summary>Handles clicks on its object: down and up over the same object, not cancelled by dragging something else.</summary>
public interface IPointerClickReceiver : IUIEventReceiver
{
    /// <summary>Called at the release that completes a click; <see cref="PointerData.ClickCount"/> counts quick repeats.</summary>
    void OnPointerClick(PointerData eventData);
}

/// <summary>Hears that a press landed where a drag of its object may follow.</summary>
public interface IPotentialDragReceiver : IUIEventReceiver
{
    /// <summary>Called at the press on an object that handles drags, before the pointer has moved.</summary>
    void OnPotentialDrag(PointerData eventData);
}

/// <summary>Handles the start of a drag of its object.</summary>
public interface IBeginDragReceiver : IUIEventReceiver
{
    /// <summary>Called once the pressed pointer has moved past the router's drag threshold.</summary>
    void OnBeginDrag(PointerData eventData);
}

/// <summary>Handles dragging its object; the first object up the parent chain from the press with one is dragged.</summary>
public interface IDragReceiver : IUIEventReceiver
{
    /// <summary>Called every frame in which the pointer moves during the drag.</summary>
    void OnDrag(PointerData eventData);
}

/// <summary>Handles the end of a drag of its object.</summary>
public interface IEndDragReceiver : IUIEventReceiver
{
    /// <summary>Called when the button is released after a drag.</summary>
    void OnEndDrag(PointerData eventData);
}

/// <summary>Handles drags that end over its object.</summary>
public interface IDropReceiver : IUIEventReceiver
{
    /// <summary>Called at the release of a drag over the object; <see cref="PointerData.PointerDrag"/> is what was dragged.</summary>
    void OnDrop(PointerData eventData);
}

/// <summary>Handles the wheel over its object; the first object up the parent chain with one gets it.</summary>
public interface IScrollReceiver : IUIEventReceiver
{
    /// <summary>Called in a frame in which the wheel turned; <see cref="PointerData.ScrollDelta"/> holds the turn.</summary>
    void OnScroll(PointerData eventData);
}

/// <summary>Hears every frame while its object is selected.</summary>
public interface IUpdateSelectedReceiver : IUIEventReceiver
{
    /// <summary>Called every frame while the object is selected; using the event skips this frame's key navigation.</summary>
    void OnUpdateSelected(UIEventData eventData);
}

/// <summary>Handles its object becoming the selected one.</summary>
public interface ISelectReceiver : IUIEventReceiver
{
    /// <summary>Called when the object becomes selected (by a press on it or by code).</summary>
    void OnSelect(UIEventData eventData);
}

/// <summary>Handles its object stopping being the selected one.</summary>
public interface IDeselectReceiver : IUIEventReceiver
{
    /// <summary>Called when another object, or none, becomes selected.</summary>
    void OnDeselect(UIEventData eventData);
}

/// <summary>Handles arrow-key navigation while its object is selected.</summary>
public interface IMoveReceiver : IUIEventReceiver
{
    /// <summary>Called when an arrow key is pressed while the object is selected.</summary>
    void OnMove(NavigationData eventData);
}

/// <summary>Handles Enter and Space while its object is selected.</summary>
public interface ISubmitReceiver : IUIEventReceiver
{
    /// <summary>Called when Enter or Space is pressed while the object is selected.</summary>
    void OnSubmit(UIEventData eventData);
}

/// <summary>Handles Escape while its object is selected.</summary>
public interface ICancelReceiver : IUIEventReceiver
{
    /// <summary>Called when Escape is pressed while the object is selected.</summary>
    void OnCancel(UIEventData eventData);
}
