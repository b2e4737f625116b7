namespace Emberkit.Engine.Templates;

/// <summary>A component of a template node: its type and the values of its fields.</summary>
public sealed class TemplateComponent(Type type)
{
    /// <summary>The component type added to the object.</summary>
    public Type Type { get; } = type;

    /// <summary>Field values by member name, in the order they are applied.</summary>
    public List<KeyValuePair<string, TemplateValue>> Fields { get; } = new();
}
