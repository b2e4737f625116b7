using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Carries messages to the router and keeps the manager registry: each manager is a component on the
/// scene object "GameManager", registered under its type from the moment it is added until it is removed.
/// There is one per shell run (<see cref="FacadeState"/>); the registry and the remembered "GameManager"
/// object are used from the host's main thread only.
/// </summary>
public class Facade
{
    /// <summary>Name of the scene object that carries every manager.</summary>
    public const string GameManagerObjectName = "GameManager";

    /// <summary>The router messages go to; the run's router unless a subclass sets another.</summary>
    protected IController? m_controller;
    private readonly FacadeState _context;
    private SceneObject? m_GameManager;
    private readonly Dictionary<Type, object> m_Managers = new();

    /// <summary>Makes the facade of one shell run and calls <see cref="InitFramework"/>.</summary>
    protected Facade(FacadeState context)
    {
        _context = context;
        InitFramework();
    }

    /// <summary>Called once from the constructor: takes the run's router unless one is set; subclasses register their commands here.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= _context.Router;
    }

    private IController Router => m_controller ??= _context.Router;

    /// <summary>Makes <paramref name="commandType"/> the command for the message name, replacing an earlier one.</summary>
    public virtual void RegisterCommand(string commandName, Type commandType) => Router.RegisterCommand(commandName, commandType);

    /// <summary>Removes the command registration of the message name, if any.</summary>
    public virtual void RemoveCommand(string commandName) => Router.RemoveCommand(commandName);

    /// <summary>Whether a command is registered for the message name.</summary>
    public virtual bool HasCommand(string commandName) => Router.HasCommand(commandName);

    /// <summary>Registers the same command type for each name, in order.</summary>
    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    /// <summary>Removes the command registration of each name, in order.</summary>
    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName) RemoveCommand(name);
    }

    /// <summary>Sends a message to its command or views; returns when every receiver has returned.</summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        var msg = new Message(message, body);
        _context.MessageSent?.Invoke(msg);
        Router.ExecuteCommand(msg);
    }

    /// <summary>
    /// The scene object that carries every manager; looked up by name on first use and again whenever the
    /// remembered one was destroyed.
    /// </summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null) m_GameManager = _context.Host.Scenes.Find(GameManagerObjectName, includeInactive: true);
            return m_GameManager;
        }
    }

    /// <summary>The registered manager of type <typeparamref name="T"/>, or a new one attached to <see cref="AppGameManager"/> and registered; its creation step runs at once.</summary>
    /// <exception cref="InvalidOperationException">There is no scene object named "GameManager".</exception>
    public T AddManager<T>() where T : Component, new() => (T)AddManager(typeof(T));

    /// <summary>The manager registered for the type with this full name, added first if needed; null when
    /// no component type of the application has that name.</summary>
    public object? AddManager(string typeName)
    {
        var type = FindApplicationType(typeName);
        return type is null ? null : AddManager(type);
    }

    /// <summary>The registered manager of <paramref name="type"/>, or a new component of that type attached
    /// to <see cref="AppGameManager"/> and registered under it.</summary>
    public object AddManager(Type type)
    {
        if (m_Managers.TryGetValue(type, out var existing)) return existing;
        var owner = AppGameManager
            ?? throw new InvalidOperationException($"no scene object named \"{GameManagerObjectName}\" to carry the manager {type.Name}");
        var component = owner.AttachComponent(type);
        m_Managers[type] = component;
        return component;
    }

    /// <summary>The manager registered under <typeparamref name="T"/>, or null when none was added (or it was removed).</summary>
    public T? GetManager<T>() where T : class => m_Managers.TryGetValue(typeof(T), out var m) ? m as T : null;

    /// <summary>The manager registered under <paramref name="type"/>, or null.</summary>
    public object? GetManager(Type type) => m_Managers.TryGetValue(type, out var m) ? m : null;

    /// <summary>Drops the registration of <typeparamref name="T"/> and destroys the component; nothing happens for a type never added.</summary>
    public void RemoveManager<T>() => RemoveManager(typeof(T));

    /// <summary>Drops the registration of <paramref name="type"/> and destroys the component if it still lives; nothing happens for a type never added.</summary>
    public void RemoveManager(Type type)
    {
        if (!m_Managers.Remove(type, out var manager)) return;
        if (manager is Behaviour behaviour && behaviour.IsAlive()) behaviour.Destroy();
    }

    /// <summary>Every registered manager type, in no particular order (diagnostics and tests).</summary>
    public IReadOnlyCollection<Type> RegisteredManagerTypes => m_Managers.Keys;

    /// <summary>
    /// The component type of the application's own code (the Emberkit assemblies) with this full name,
    /// from the generated component tables.
    /// </summary>
    private static Type? FindApplicationType(string fullName) =>
        ComponentCatalog.All.Select(e => e.Type).FirstOrDefault(t => t.FullName == fullName
            && t.Assembly.GetName().Name?.StartsWith("Emberkit", StringComparison.Ordinal) == true);
}

internal static class EngineObjectExtensions
{
    public static bool IsAlive(this Engine.Core.EngineObject o) => Engine.Core.EngineObject.IsAlive(o);
}
