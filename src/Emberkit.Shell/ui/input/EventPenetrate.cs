using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Input;

/// <summary>
/// Passes the pointer and drag events its object receives on to the objects underneath: the first one
/// under the pointer (other than this object) that handles the event kind gets it. A click that ends a
/// drag is passed on as the end of the drag.
/// </summary>
[ScriptClass]
public class EventPenetrate : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public EventPenetrate() { }

    /// <summary>Passes the pointer-down on to the first object below that handles it.</summary>
    public void OnPointerDown(PointerData eventData) => PassEvent(eventData, UIEventKind.PointerDown);

    /// <summary>Passes the pointer-up on to the first object below that handles it.</summary>
    public void OnPointerUp(PointerData eventData) => PassEvent(eventData, UIEventKind.PointerUp);

    /// <summary>Passes the start of a drag on to the first object below that handles it.</summary>
    public void OnBeginDrag(PointerData eventData) => PassEvent(eventData, UIEventKind.BeginDrag);

    /// <summary>Passes the drag movement on to the first object below that handles it.</summary>
    public void OnDrag(PointerData eventData) => PassEvent(eventData, UIEventKind.Drag);

    /// <summary>Passes the end of a drag on to the first object below that handles it.</summary>
    public void OnEndDrag(PointerData eventData) => PassEvent(eventData, UIEventKind.EndDrag);

    /// <summary>
    /// Passes the click on to the first object below that handles it; a click that ends a drag goes on as the
    /// drag's end.
    /// </summary>
    public void OnPointerClick(PointerData eventData) =>
        PassEvent(eventData, eventData.Dragging ? UIEventKind.EndDrag : UIEventKind.PointerClick);

    /// <summary>Delivers an event of <paramref name="function"/>'s kind to the first object below the pointer that handles it.</summary>
    public void PassEvent(PointerData data, UIEventKind function)
    {
        ArgumentNullException.ThrowIfNull(data);
        var results = new List<PointerHit>();
        UISystem.Of(Host).Raycast(data.Position, results);
        var self = SceneObject;
        foreach (var hit in results)
        {
            if (hit.SceneObject is not { IsDestroyed: false } target || ReferenceEquals(target, self)) continue;
            if (UIEventDispatch.Send(target, data, function)) break;
        }
        results.Clear();
    }
}
