using System.Collections.Concurrent;

namespace Emberkit.Scripting.Binding;

/// <summary>Script names of the registered host types, for lookups by name (components by type name).</summary>
public static class ScriptTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> Names = new();

    internal static void Add(Type type, string name)
    {
        ByName.TryAdd(name, type);
        Names.TryAdd(type, name);
    }

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    public static string? NameOf(Type type) => Names.TryGetValue(type, out var n) ? n : null;

    /// <summary>Every registered host type.</summary>
    public static IEnumerable<Type> Known => Names.Keys;
}
