using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Events;

/// <summary>What every UI event carries: the event router that sent it and whether a handler used it up.</summary>
public class UIEventData
{
    /// <summary>Makes event data sent by <paramref name="router"/> (null for events sent by hand).</summary>
    public UIEventData(UIEventRouter? router) => UIEventRouter = router;

    /// <summary>The event router that sent the event, or null when it was sent by hand.</summary>
    public UIEventRouter? UIEventRouter { get; }

    /// <summary>Set by a handler that consumed the event, so later steps leave it alone.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as consumed, so later steps leave it alone.</summary>
    public void Use() => Used = true;

    /// <summary>Clears the used mark so the data can be sent again.</summary>
    public virtual void Reset() => Used = false;

    /// <summary>The router's selected object, or null when there is none or no router.</summary>
    public SceneObject? SelectedObject => UIEventRouter?.SelectedObject;
}
