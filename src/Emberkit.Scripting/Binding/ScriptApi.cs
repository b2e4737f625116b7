namespace Emberkit.Scripting.Binding;

/// <summary>One script-visible class, enum or extension as the reference page describes it.</summary>
/// <param name="Name">The global name scripts use.</param>
/// <param name="HostType">The host type's full name.</param>
/// <param name="Kind">"class", "static class", "value type", "enum" or "extension" (static members joining another class).</param>
/// <param name="Summary">The type's summary comment as one line.</param>
/// <param name="Members">Constructors, values, functions, methods and events as scripts reach them.</param>
public sealed record ScriptApiClass(string Name, string HostType, string Kind, string Summary, ScriptApiMember[] Members);

/// <summary>One member of a script-visible type: its kind, script name, signature in script terms and summary.</summary>
public sealed record ScriptApiMember(string Kind, string Name, string Signature, string Summary);
