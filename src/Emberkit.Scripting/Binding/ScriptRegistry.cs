using System.ComponentModel;

namespace Emberkit.Scripting.Binding;

/// <summary>A host C function as the generated code hands it over.</summary>
public readonly unsafe struct HostFunction(delegate* unmanaged[Cdecl]<IntPtr, int> pointer, int nargs, int nresults)
{
    public readonly IntPtr Pointer = (IntPtr)pointer;
    /// <summary>Fixed argument count, or -1 for any.</summary>
    public readonly int Args = nargs;
    /// <summary>0, 1, or -1 for any number of results.</summary>
    public readonly int Results = nresults;
    public bool IsEmpty => Pointer == IntPtr.Zero;
}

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

    public ScriptClassBuilder Class(Type type, string name, bool isStatic = false, Type? extends = null)
    {
        var d = new ClassDescription(type, name, isStatic) { Extends = extends };
        Classes.Add(d);
        return new ScriptClassBuilder(d);
    }

    public void Enum(Type type, string name, string[] names, long[] values) =>
        Enums.Add(new EnumDescription(type, name, names, values));

    public void Extension(Type target, string name, HostFunction function) => Extensions.Add((target, name, function));
}

[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class ScriptClassBuilder
{
    private readonly ClassDescription _d;
    internal ScriptClassBuilder(ClassDescription d) => _d = d;

    public ScriptClassBuilder Method(string name, HostFunction f) { _d.Methods[name] = f; return this; }
    public ScriptClassBuilder StaticMethod(string name, HostFunction f) { _d.StaticMethods[name] = f; return this; }
    public ScriptClassBuilder Property(string name, HostFunction getter, HostFunction setter) { _d.Properties[name] = (getter, setter); return this; }
    public ScriptClassBuilder StaticProperty(string name, HostFunction getter, HostFunction setter) { _d.StaticProperties[name] = (getter, setter); return this; }
    public ScriptClassBuilder Event(string name, HostFunction add, HostFunction remove) { _d.Events[name] = (add, remove); return this; }
    public ScriptClassBuilder StaticEvent(string name, HostFunction add, HostFunction remove) { _d.StaticEvents[name] = (add, remove); return this; }
    public ScriptClassBuilder Constructor(HostFunction f) { _d.Constructor = f; return this; }
    public ScriptClassBuilder ToStringFunction(HostFunction f) { _d.ToStringFunction = f; return this; }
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
