using System.Collections.Concurrent;
using System.Reflection;

namespace Emberkit.Engine.Scenes;

/// <summary>
/// Which per-frame steps a behaviour type really overrides, found once per type, so that idle behaviours
/// cost nothing in the frame loop.
/// </summary>
internal readonly record struct BehaviourHooks(bool Update, bool AfterUpdate, bool FixedStep)
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks(
        Overrides(t, "Update"), Overrides(t, "AfterUpdate"), Overrides(t, "FixedStep")));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
