namespace Emberkit.Shell.Framework;

/// <summary>
/// The router of one shell run (one per <see cref="FacadeState"/>): at most one command type per message
/// name, and views per name in registration order. Every operation holds a re-entrant lock for its map
/// work; views are called while it is held (so a view may register, remove or send from inside its
/// handler), commands only after it is released.
/// </summary>
public class Controller : IController
{
    /// <summary>With this many names or fewer, a name whose last view is removed keeps its empty list.</summary>
    internal const int EmptyListKeepLimit = 50;

    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<string, List<IView>> mViewCmdMap = null!;
    protected readonly object m_syncRoot;

    protected internal Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The host whose run this router serves; the commands it creates run for that host.</summary>
    internal Engine.Core.GameHost? Host { get; init; }

    /// <summary>The router of the shell run on this thread's host (see <see cref="FacadeState"/>).</summary>
    public static IController Instance => FacadeState.Current.Router;

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        mViewCmdMap = new Dictionary<string, List<IView>>(StringComparer.Ordinal);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type? commandType = null;
        string? name = message.Name;
        lock (m_syncRoot)
        {
            if (name is not null && m_commandMap.TryGetValue(name, out var found))
            {
                commandType = found;
            }
            else if (name is not null && mViewCmdMap.TryGetValue(name, out var views))
            {
                // Latest registration first; the list is read again each time because a view may change
                // the registrations of this very name while it is being called.
                for (int i = views.Count - 1; i >= 0; i--)
                {
                    if (!mViewCmdMap.TryGetValue(name, out var current) || i >= current.Count) continue;
                    current[i].OnMessage(message);
                }
            }
        }
        if (commandType is null) return;
        var instance = CommandFactories.Create(commandType);
        if (instance is ControllerCommand own) own.Host = Host;
        instance?.Execute(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string commandNames)
    {
        if (string.IsNullOrEmpty(commandNames)) return;
        lock (m_syncRoot)
        {
            if (!mViewCmdMap.TryGetValue(commandNames, out var views))
            {
                views = new List<IView>();
                mViewCmdMap[commandNames] = views;
            }
            views.Add(view);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string commandNames)
    {
        if (string.IsNullOrEmpty(commandNames)) return;
        lock (m_syncRoot)
        {
            if (!mViewCmdMap.TryGetValue(commandNames, out var views)) return;
            views.Remove(view);
            if (views.Count == 0 && mViewCmdMap.Count > EmptyListKeepLimit) mViewCmdMap.Remove(commandNames);
        }
    }

    /// <summary>The number of names that have a view list (empty lists included).</summary>
    internal int ViewNameCount
    {
        get { lock (m_syncRoot) return mViewCmdMap.Count; }
    }

    internal bool HasViewList(string name)
    {
        lock (m_syncRoot) return mViewCmdMap.ContainsKey(name);
    }
}
