using System.Text.Json;

namespace Emberkit.Engine.Templates;

/// <summary>One scene object of a template: its name, active flag, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "New Object";
    public bool Active { get; set; } = true;
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}

/// <summary>A component of a template node: its type and the values of its fields.</summary>
public sealed class TemplateComponent(Type type)
{
    public Type Type { get; } = type;

    /// <summary>Field values by member name, in the order they are applied.</summary>
    public List<KeyValuePair<string, TemplateValue>> Fields { get; } = new();
}

/// <summary>
/// A field value: JSON read from a file, a live value captured from an object, or a reference to an
/// object (or one of its components) inside the same template, by path from the template's root.
/// </summary>
public abstract record TemplateValue
{
    public sealed record Json(JsonElement Element) : TemplateValue;
    public sealed record Live(object? Value) : TemplateValue;
    public sealed record Reference(string Path, Type? ComponentType) : TemplateValue;
    public sealed record List(IReadOnlyList<TemplateValue> Items) : TemplateValue;
}
