using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Base of the shell's behaviours that need the facade or a manager. Each manager getter keeps the answer
/// while that component exists and asks the facade again once it is gone (the answer may be null); the
/// getters, one per manager, are in MVC_Base.Managers.cs.
/// </summary>
public abstract partial class MVC_Base : Behaviour
{
    private AppFacade? m_Facade;

    /// <summary>Never filled by the shell; kept for scripts that look for it.</summary>
    protected object? m_ThreadMgr;

    /// <summary>The facade of this shell run, cached on first read.</summary>
    [ScriptHidden]
    public AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The cached manager of type T: kept while alive, else looked up again.</summary>
    protected T? CachedManager<T>(ref T? cache) where T : class
    {
        if (cache is EngineObject o ? EngineObject.IsAlive(o) : cache is not null) return cache;
        cache = facade.GetManager<T>();
        return cache;
    }

    /// <summary>Registers <paramref name="view"/> for one message name; an empty name is ignored.</summary>
    protected void RegisterMessage(IView view, string? messages)
    {
        if (string.IsNullOrEmpty(messages)) return;
        Controller.Instance.RegisterViewCommand(view, messages);
    }

    /// <summary>Removes one registration of <paramref name="view"/> for one message name.</summary>
    protected void RemoveMessage(IView view, string? messages)
    {
        if (string.IsNullOrEmpty(messages)) return;
        Controller.Instance.RemoveViewCommand(view, messages);
    }

    /// <summary>Removes then registers, so a view created again is never listed twice for a name.</summary>
    protected void ListenTo(IView view, string messages)
    {
        RemoveMessage(view, messages);
        RegisterMessage(view, messages);
    }
}
