namespace Emberkit.Shell.Framework;

/// <summary>A behaviour that receives the facade messages it registered for.</summary>
public abstract class View : MVC_Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
