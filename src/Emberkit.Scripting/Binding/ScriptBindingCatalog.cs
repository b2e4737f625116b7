using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Emberkit.Scripting.Binding;

/// <summary>
/// Every assembly with script classes carries generated registration code that adds itself here when the
/// assembly is loaded. A VM registers everything in the catalog when it is created. The catalogue holds
/// nothing but those build-time registration functions, one per loaded assembly; the classes, their Lua
/// tables and their names belong to each VM that runs them.
/// </summary>
public static class ScriptBindingCatalog
{
    private static readonly object Gate = new();
    private static readonly List<(string Assembly, Action<ScriptRegistry> Register)> Entries = [];

    /// <summary>
    /// Called by an assembly's generated registration code when it loads: adds its registration, once per assembly.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(string assembly, Action<ScriptRegistry> register)
    {
        lock (Gate)
        {
            if (!Entries.Exists(e => e.Assembly == assembly)) Entries.Add((assembly, register));
        }
    }

    /// <summary>Makes sure an assembly's script classes are in the catalog (runs its module initializer).</summary>
    public static void Include(Assembly assembly) => RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);

    /// <summary>Whether the generated registration of <paramref name="assembly"/> is in the catalog.</summary>
    public static bool Contains(Assembly assembly)
    {
        string? name = assembly.GetName().Name;
        lock (Gate) return Entries.Exists(e => e.Assembly == name);
    }

    /// <summary>
    /// The reference descriptions of every script-visible type of the given assemblies (each is included
    /// first), in catalogue order.
    /// </summary>
    public static IReadOnlyList<ScriptApiClass> Describe(IEnumerable<Assembly> assemblies)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            Include(assembly);
            if (assembly.GetName().Name is { } name) names.Add(name);
        }
        var registry = new ScriptRegistry();
        foreach (var (assembly, register) in Snapshot())
            if (names.Contains(assembly)) register(registry);
        return registry.Documents;
    }

    internal static (string Assembly, Action<ScriptRegistry> Register)[] Snapshot()
    {
        Include(typeof(ScriptBindingCatalog).Assembly);
        lock (Gate) return [.. Entries];
    }
}
