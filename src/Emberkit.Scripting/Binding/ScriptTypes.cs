using System.Collections.Concurrent;

namespace Emberkit.Scripting.Binding;

/// <summary>
/// Script names of the script classes, for lookups by name (components by type name). The names are
/// the generated tables of the assemblies in <see cref="ScriptBindingCatalog"/>, written at build time;
/// no VM adds to them, so what one VM registers for itself stays its own.
/// </summary>
public static class ScriptTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> Names = new();

    internal static void Add((Type Type, string Name)[] classes)
    {
        foreach (var (type, name) in classes)
        {
            ByName.TryAdd(name, type);
            Names.TryAdd(type, name);
        }
    }

    /// <summary>The host type of the script class named <paramref name="name"/>, or null for an unknown name.</summary>
    public static Type? Find(string name)
    {
        ScriptBindingCatalog.Include(typeof(ScriptTypes).Assembly);
        return ByName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>The script name of a host type, or null when it is not a script class.</summary>
    public static string? NameOf(Type type) => Names.TryGetValue(type, out var n) ? n : null;

    /// <summary>Every script class of the catalogued assemblies.</summary>
    public static IEnumerable<Type> Known => Names.Keys;
}
