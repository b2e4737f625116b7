namespace Emberkit.Shell.Framework;

/// <summary>A behaviour that receives the facade messages it registered for.</summary>
public abstract class View : MVC_Base, IView
{
    /// <summary>Called for each facade message whose name this view registered; does nothing unless overridden.</summary>
    public virtual void OnMessage(IMessage message) { }
}
