namespace Emberkit.Shell.Framework;

/// <summary>Base of the managers: components on "GameManager" registered with the facade by type.</summary>
public abstract class MVC_Manager : MVC_Base, IManager
{
    /// <summary>
    /// Set-up that runs when something asks for it after the manager was added; the start-up command asks
    /// the last manager of its order (the game manager, whose Init starts the update chain).
    /// </summary>
    public virtual void Init() { }
}
