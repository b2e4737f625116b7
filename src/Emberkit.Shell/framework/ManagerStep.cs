namespace Emberkit.Shell.Framework;

/// <summary>
/// One step of the start-up order: a manager type and how to add it. Built only through <see cref="Of{T}"/>,
/// so every step names a real manager class and a missing one is a build error.
/// </summary>
public sealed class ManagerStep
{
    private readonly Func<Facade, MVC_Manager> _add;

    private ManagerStep(Type type, Func<Facade, MVC_Manager> add)
    {
        Type = type;
        _add = add;
    }

    /// <summary>The manager's type, also its key in the facade's registry.</summary>
    public Type Type { get; }

    /// <summary>The step that adds a <typeparamref name="T"/> to the facade's managers.</summary>
    public static ManagerStep Of<T>() where T : MVC_Manager, new() => new(typeof(T), static f => f.AddManager<T>());

    /// <summary>Adds the manager (or finds the one already added) and returns it.</summary>
    public MVC_Manager AddTo(Facade facade) => _add(facade);

    /// <summary>The manager type's short name.</summary>
    public override string ToString() => Type.Name;
}
