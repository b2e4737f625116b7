using System.ComponentModel;

namespace Emberkit.Scripting.Binding;

/// <summary>
/// What generated registration code describes: classes with their members, enums, extension methods.
/// The VM turns the collected descriptions into Lua tables once all binding assemblies have spoken.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class ScriptRegistry
{
    internal readonly List<ClassDescription> Classes = [];
    internal readonly List<EnumDescription> Enums = [];
    internal readonly List<(Type Target, string Name, HostFunction Function)> Extensions = [];
    internal readonly List<ScriptApiClass> Documents = [];

    /// <summary>
    /// Starts the description of a class under the global <paramref name="name"/>; with <paramref name="extends"/>, its
    /// static members join that type's table instead.
    /// </summary>
    public ScriptClassBuilder Class(Type type, string name, bool isStatic = false, Type? extends = null)
    {
        var d = new ClassDescription(type, name, isStatic) { Extends = extends };
        Classes.Add(d);
        return new ScriptClassBuilder(d);
    }

    /// <summary>Describes an enum: a global table of names and their values, in the order given.</summary>
    public void Enum(Type type, string name, string[] names, long[] values) =>
        Enums.Add(new EnumDescription(type, name, names, values));

    /// <summary>
    /// Adds <paramref name="function"/> as the method <paramref name="name"/> of every object of
    /// <paramref name="target"/> (an extension method).
    /// </summary>
    public void Extension(Type target, string name, HostFunction function) => Extensions.Add((target, name, function));

    /// <summary>What the reference page shows of a registered type.</summary>
    public void Document(ScriptApiClass description) => Documents.Add(description);
}

internal sealed class ClassDescription(Type type, string name, bool isStatic)
{
    public Type Type { get; } = type;
    public string Name { get; } = name;
    public bool IsStatic { get; } = isStatic;
    public Dictionary<string, HostFunction> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, HostFunction> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (HostFunction Get, HostFunction Set)> Properties { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (HostFunction Get, HostFunction Set)> StaticProperties { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (HostFunction Add, HostFunction Remove)> Events { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (HostFunction Add, HostFunction Remove)> StaticEvents { get; } = new(StringComparer.Ordinal);
    public HostFunction Constructor { get; set; }
    public HostFunction ToStringFunction { get; set; }
    /// <summary>For a companion class: the type whose global table receives its static members.</summary>
    public Type? Extends { get; init; }
}

internal sealed record EnumDescription(Type Type, string Name, string[] Names, long[] Values);
