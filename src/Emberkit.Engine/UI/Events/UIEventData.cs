using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>What every UI event carries: the event router that sent it and whether a handler used it up.</summary>
public class UIEventData
{
    public UIEventData(UIEventRouter? router) => UIEventRouter = router;

    public UIEventRouter? UIEventRouter { get; }

    /// <summary>Set by a handler that consumed the event, so later steps leave it alone.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;

    public SceneObject? SelectedObject => UIEventRouter?.SelectedObject;
}
