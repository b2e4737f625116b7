namespace Emberkit.Shell.Framework;

/// <summary>A behaviour that receives the facade messages it registered for.</summary>
public abstract class View : MVC_Base, IView
{
    /// <summary>
    /// Hands a facade message to the view; the router calls it for each name the view registered. A panel
    /// ignores every message; the application root starts the script runtime on
    /// "gameStartUpChildFrameWork" (so a script that passes that message starts it again).
    /// </summary>
    public virtual void OnMessage(IMessage message) { }
}
