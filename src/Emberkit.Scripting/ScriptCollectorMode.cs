namespace Emberkit.Scripting;

/// <summary>How the VM's garbage collector works.</summary>
public enum ScriptCollectorMode
{
    /// <summary>
    /// Young objects are collected often and cheaply; the old ones (the game's loaded tables) are only
    /// walked in the occasional major collection. Scripts that churn through strings while large tables
    /// stay alive run at the speed of the standalone lua5.4 interpreter, which uses this mode too.
    /// </summary>
    Generational,

    /// <summary>
    /// Every cycle marks the whole heap in small steps. A large live heap makes each allocated byte pay
    /// for re-marking it: about 1.8 times the run time of the generational mode for such scripts.
    /// </summary>
    Incremental,
}
