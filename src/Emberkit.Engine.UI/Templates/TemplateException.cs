namespace Emberkit.Engine.Templates;

/// <summary>A template that cannot be read or instantiated; the message names the file, type and field.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
