namespace Emberkit.Engine.Templates;

/// <summary>
/// Marks an assembly's source-generated JSON context that lists the plain data records its component
/// fields hold (options, insets, shapes), so templates can read them as JSON objects without reflection.
/// The component generator hands the context to the component catalog.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TemplateRecordsAttribute : Attribute;
