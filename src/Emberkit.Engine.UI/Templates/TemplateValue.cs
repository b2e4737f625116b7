using System.Text.Json;

namespace Emberkit.Engine.Templates;

/// <summary>
/// A field value: JSON read from a file, a live value captured from an object, or a reference to an
/// object (or one of its components) inside the same template, by path from the template's root.
/// </summary>
public abstract record TemplateValue
{
    /// <summary>A value as written in a template file, converted to the field's type when applied.</summary>
    /// <param name="Element">The JSON value.</param>
    public sealed record Json(JsonElement Element) : TemplateValue;

    /// <summary>A value captured from a live object, applied as it is (shared resources stay shared).</summary>
    /// <param name="Value">The captured value; null for a field that held none.</param>
    public sealed record Live(object? Value) : TemplateValue;

    /// <summary>An object of the same template, or one of its components, found when the copy is made.</summary>
    /// <param name="Path">Path from the template's root: names with "/" between them, or "#" and child indexes ("#0/2") as captures write them; "" is the root itself.</param>
    /// <param name="ComponentType">The component wanted on that object; null takes the field's own type (the object itself for a scene object field).</param>
    public sealed record Reference(string Path, Type? ComponentType) : TemplateValue;

    /// <summary>A list or array field, each item a value of its own.</summary>
    /// <param name="Items">The items in order.</param>
    public sealed record List(IReadOnlyList<TemplateValue> Items) : TemplateValue;
}
