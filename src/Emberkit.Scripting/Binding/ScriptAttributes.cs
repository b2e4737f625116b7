namespace Emberkit.Scripting.Binding;

/// <summary>
/// Makes a class, struct, interface or enum visible to scripts as a global of its simple name (or
/// <see cref="Name"/>). Its public members are bound unless marked <see cref="ScriptHiddenAttribute"/>;
/// the build fails for a public member that cannot be bound. Extension methods of a static script class
/// are also offered as members of the type they extend. A parameter of type <see cref="ScriptVM"/> receives
/// the VM the call comes from: scripts do not pass it and the reference page does not show it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptClassAttribute : Attribute
{
    /// <summary>Binds the type under its simple name.</summary>
    public ScriptClassAttribute() { }
    /// <summary>Binds the type under the global <paramref name="name"/>.</summary>
    public ScriptClassAttribute(string name) => Name = name;

    /// <summary>The global name scripts use; the simple type name when not given.</summary>
    public string? Name { get; set; }

    /// <summary>
    /// On a static class: its static members join the global table of that (script-visible) type instead
    /// of a global of their own, and its extension methods become that type's members.
    /// </summary>
    public Type? Extends { get; set; }
}

/// <summary>Keeps a public member of a script class away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute;

/// <summary>The name scripts use for a member (its host name when not given).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    /// <summary>The script name of the member.</summary>
    public string Name { get; } = name;
}

/// <summary>
/// Binds a type declared elsewhere (an engine type, for example) as if it carried
/// <see cref="ScriptClassAttribute"/>; members named in <see cref="Exclude"/> (".ctor" for the
/// constructors) are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExportAttribute(Type type) : Attribute
{
    /// <summary>The type to bind.</summary>
    public Type Type { get; } = type;

    /// <summary>The global name scripts use; the simple type name when not given.</summary>
    public string? Name { get; set; }

    /// <summary>Host names of the members to leave out; ".ctor" leaves out the constructors.</summary>
    public string[]? Exclude { get; set; }
}
