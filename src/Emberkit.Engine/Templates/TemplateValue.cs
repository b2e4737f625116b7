using System.Text.Json;

namespace Emberkit.Engine.Templates;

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
