namespace Emberkit.Engine.UI.Events;

/// <summary>The kinds of UI events, for passing an event on by kind (see <see cref="UIEventDispatch.Send(Core.SceneObject, UIEventData, UIEventKind)"/>).</summary>
public enum UIEventKind
{
    /// <summary>The pointer came over the object or one of its children.</summary>
    PointerEnter,
    /// <summary>The pointer left the object and its children.</summary>
    PointerExit,
    /// <summary>A pointer button went down over the object.</summary>
    PointerDown,
    /// <summary>The button that went down over the object was released (anywhere), or a drag of another object took the press over.</summary>
    PointerUp,
    /// <summary>A button went down and up over the same object without a drag in between.</summary>
    PointerClick,
    /// <summary>A press landed on an object that can be dragged; a drag may follow.</summary>
    PotentialDrag,
    /// <summary>The pressed pointer moved past the drag threshold.</summary>
    BeginDrag,
    /// <summary>The pointer moved during a drag (once per frame with movement).</summary>
    Drag,
    /// <summary>The button was released at the end of a drag.</summary>
    EndDrag,
    /// <summary>A drag ended over the object.</summary>
    Drop,
    /// <summary>The wheel turned with the pointer over the object.</summary>
    Scroll,
    /// <summary>Sent every frame to the selected object.</summary>
    UpdateSelected,
    /// <summary>The object became the selected one.</summary>
    Select,
    /// <summary>The object stopped being the selected one.</summary>
    Deselect,
    /// <summary>An arrow key was pressed while the object was selected.</summary>
    Move,
    /// <summary>Enter or Space was pressed while the object was selected.</summary>
    Submit,
    /// <summary>Escape was pressed while the object was selected.</summary>
    Cancel,
}
