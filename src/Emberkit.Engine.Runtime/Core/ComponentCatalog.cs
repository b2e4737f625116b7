using System.Collections.Concurrent;
using System.ComponentModel;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Emberkit.Engine.Core;

/// <summary>
/// The component classes of every loaded assembly built with the component generator: each adds its
/// table here from its module initializer, before any of its code runs. The table is fixed at build time;
/// looking a class up is a dictionary read.
/// </summary>
public static class ComponentCatalog
{
    private static readonly ConcurrentDictionary<Type, ComponentType> ByType = new();
    private static readonly ConcurrentQueue<JsonSerializerContext> Records = new();

    /// <summary>Called by generated code only.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(ComponentType[] types)
    {
        foreach (var t in types) ByType.TryAdd(t.Type, t);
    }

    /// <summary>Called by generated code only: the assembly's [TemplateRecords] JSON context.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void AddRecords(JsonSerializerContext context) => Records.Enqueue(context);

    /// <summary>The source-generated JSON contract of a plain data record that template fields hold.</summary>
    public static JsonTypeInfo? RecordContract(Type type)
    {
        foreach (var context in Records)
            if (context.GetTypeInfo(type) is { } info) return info;
        return null;
    }

    /// <summary>The table entry of a concrete component class; null when its assembly was built without one.</summary>
    public static ComponentType? For(Type type) => ByType.TryGetValue(type, out var t) ? t : null;

    /// <summary>The table entry of a concrete component class, or an error that names the class.</summary>
    public static ComponentType Require(Type type) => For(type)
        ?? throw new InvalidOperationException($"component class '{type.FullName}' has no generated table: its assembly was built without Emberkit.Engine.Generator, or the class is abstract or generic");

    /// <summary>Every known concrete component class.</summary>
    public static IEnumerable<ComponentType> All => ByType.Values;
}
