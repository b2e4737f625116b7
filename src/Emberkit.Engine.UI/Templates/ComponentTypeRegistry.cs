using Emberkit.Engine.Core;

namespace Emberkit.Engine.Templates;

/// <summary>
/// Resolves the component type names used in templates: a simple name ("Image") or a full name. The
/// names are those of the generated component tables of the loaded assemblies; a simple name shared by
/// two types must be written in full.
/// </summary>
public static class ComponentTypeRegistry
{
    /// <summary>The component type of that simple or full name; false, with <paramref name="problem"/> saying why (no such type, or the simple name is ambiguous), when there is none.</summary>
    public static bool TryResolve(string name, out Type type, out string? problem)
    {
        problem = null;
        var matches = new List<Type>();
        foreach (var entry in ComponentCatalog.All)
        {
            var t = entry.Type;
            if (t.FullName == name) { type = t; return true; }
            if (t.Name == name) matches.Add(t);
        }
        if (matches.Count == 1) { type = matches[0]; return true; }
        type = null!;
        problem = matches.Count == 0
            ? "no component type has that name"
            : $"the name is ambiguous ({string.Join(", ", matches.Select(m => m.FullName).Order(StringComparer.Ordinal))}); write the full name";
        return false;
    }
}
