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

    /// <summary>The command type of each message name; guarded by <see cref="m_syncRoot"/>.</summary>
    protected IDictionary<string, Type> m_commandMap = null!;

    /// <summary>The views of each message name in registration order (a view may appear twice); guarded by <see cref="m_syncRoot"/>.</summary>
    protected IDictionary<string, List<IView>> mViewCmdMap = null!;

    /// <summary>The re-entrant lock every operation holds for its map work.</summary>
    protected readonly object m_syncRoot;

    /// <summary>Made by the run's <see cref="FacadeState"/>; creates the lock, then the maps through <see cref="InitializeController"/>.</summary>
    protected internal Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The host whose run this router serves; the commands it creates run for that host.</summary>
    internal Engine.Core.GameHost? Host { get; init; }

    /// <summary>The router of the shell run on this thread's host (see <see cref="FacadeState"/>).</summary>
    public static IController Instance => FacadeState.Current.Router;

    /// <summary>Creates the empty maps; called once from the constructor.</summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        mViewCmdMap = new Dictionary<string, List<IView>>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Delivers the message synchronously on the caller's thread: a name with a command gets a fresh
    /// instance of it, run after the lock is released; otherwise every view of the name is called inside
    /// the lock, latest registration first. A message without receivers is dropped.
    /// </summary>
    /// <exception cref="MissingMethodException">The registered command class has no generated factory.</exception>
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

    /// <inheritdoc/>
    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    /// <inheritdoc/>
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

    /// <inheritdoc/>
    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    /// <inheritdoc/>
    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    /// <summary>
    /// Removes the first registration of <paramref name="view"/> for the one name; an empty name or one
    /// without views is ignored. The emptied list is dropped only when more than 50 names are known.
    /// </summary>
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
