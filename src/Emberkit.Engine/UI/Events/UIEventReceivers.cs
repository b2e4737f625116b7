/*
 * Declares the handler interfaces that components implement to receive UI events, with one method
 * per interface. UIEventDispatch finds them among an object's components and calls the method
 * through a delegate that casts the event data, so the pointer methods get PointerData and OnMove
 * gets NavigationData. The memberless base interface is the dispatcher's generic constraint and
 * the element type of its shared handler list.
 */
namespace Emberkit.Engine.UI;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IUIEventReceiver { }

public interface IPointerEnterReceiver : IUIEventReceiver { void OnPointerEnter(PointerData eventData); }
public interface IPointerExitReceiver : IUIEventReceiver { void OnPointerExit(PointerData eventData); }
public interface IPointerDownReceiver : IUIEventReceiver { void OnPointerDown(PointerData eventData); }
public interface IPointerUpReceiver : IUIEventReceiver { void OnPointerUp(PointerData eventData); }
public interface IPointerClickReceiver : IUIEventReceiver { void OnPointerClick(PointerData eventData); }
public interface IPotentialDragReceiver : IUIEventReceiver { void OnPotentialDrag(PointerData eventData); }
public interface IBeginDragReceiver : IUIEventReceiver { void OnBeginDrag(PointerData eventData); }
/// <summary>
/// UIEventRouter looks for this interface at press to choose the drag target, so an object with
/// only IBeginDragReceiver or IEndDragReceiver is not picked.
/// </summary>
public interface IDragReceiver : IUIEventReceiver { void OnDrag(PointerData eventData); }
public interface IEndDragReceiver : IUIEventReceiver { void OnEndDrag(PointerData eventData); }
public interface IDropReceiver : IUIEventReceiver { void OnDrop(PointerData eventData); }
public interface IScrollReceiver : IUIEventReceiver { void OnScroll(PointerData eventData); }
public interface IUpdateSelectedReceiver : IUIEventReceiver { void OnUpdateSelected(UIEventData eventData); }
public interface ISelectReceiver : IUIEventReceiver { void OnSelect(UIEventData eventData); }
public interface IDeselectReceiver : IUIEventReceiver { void OnDeselect(UIEventData eventData); }
public interface IMoveReceiver : IUIEventReceiver { void OnMove(NavigationData eventData); }
public interface ISubmitReceiver : IUIEventReceiver { void OnSubmit(UIEventData eventData); }
public interface ICancelReceiver : IUIEventReceiver { void OnCancel(UIEventData eventData); }
