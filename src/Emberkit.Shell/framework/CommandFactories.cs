using System.Collections.Concurrent;
using System.ComponentModel;

namespace Emberkit.Shell.Framework;

/// <summary>
/// How to make each command class: the table generator writes a factory for every concrete
/// <see cref="ICommand"/> with a public parameterless constructor, so the router creates commands
/// without reflection.
/// </summary>
public static class CommandFactories
{
    private static readonly ConcurrentDictionary<Type, Func<ICommand>> Factories = new();

    /// <summary>Called by generated code only.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(Type type, Func<ICommand> create) => Factories.TryAdd(type, create);

    /// <summary>
    /// A fresh command of that type; null for a type that is not a command (the router drops it).
    /// A command class without a factory (abstract, or no public parameterless constructor) is an error naming it.
    /// </summary>
    public static ICommand? Create(Type type)
    {
        if (Factories.TryGetValue(type, out var create)) return create();
        if (!typeof(ICommand).IsAssignableFrom(type)) return null;
        throw new MissingMethodException($"command class '{type.FullName}' has no generated factory: it needs to be concrete, with a public parameterless constructor");
    }
}
