using System.Collections.Concurrent;
using System.Reflection;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.Templates;

/// <summary>
/// Resolves the component type names used in templates: a simple name ("Image") or a full name. Types
/// are found in every loaded assembly on first use; a simple name shared by two types must be written in
/// full.
/// </summary>
public static class ComponentTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Explicit = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>Registers a type under its simple name (overriding any other type of that name).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"'{type.FullName}' is not a component type", nameof(type));
        Explicit[name ?? type.Name] = type;
        Cache.Clear();
    }

    public static bool TryResolve(string name, out Type type, out string? problem)
    {
        problem = null;
        if (Explicit.TryGetValue(name, out type!)) return true;
        if (Cache.TryGetValue(name, out var cached) && cached is not null) { type = cached; return true; }

        var matches = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!t.IsClass || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName == name || t.Name == name) matches.Add(t);
            }
        }
        var exact = matches.FirstOrDefault(t => t.FullName == name);
        if (exact is not null) { type = exact; Cache[name] = exact; return true; }
        if (matches.Count == 1) { type = matches[0]; Cache[name] = type; return true; }
        type = null!;
        problem = matches.Count == 0
            ? "no component type has that name"
            : $"the name is ambiguous ({string.Join(", ", matches.Select(m => m.FullName))}); write the full name";
        return false;
    }
}
