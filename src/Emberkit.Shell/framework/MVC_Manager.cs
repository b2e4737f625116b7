namespace Emberkit.Shell.Framework;

/// <summary>Base of the managers: components on "GameManager" registered with the facade by type.</summary>
public abstract class MVC_Manager : MVC_Base, IManager
{
    /// <summary>
    /// Set-up that runs when something asks for it after the manager was added; it does nothing unless the
    /// manager has such a step. The start-up command calls it on the last manager of its order, the game
    /// manager, whose Init starts the update chain: a script that calls that one again starts the chain again.
    /// </summary>
    public virtual void Init() { }
}
