namespace Emberkit.Engine.UI;

/// <summary>The kinds of UI events, for passing an event on by kind (see <see cref="UIEventDispatch.Send(Scenes.SceneObject, UIEventData, UIEventKind)"/>).</summary>
public enum UIEventKind
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    PotentialDrag, BeginDrag, Drag, EndDrag, Drop, Scroll,
    UpdateSelected, Select, Deselect, Move, Submit, Cancel,
}
