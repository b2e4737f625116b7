using System.ComponentModel;

namespace Emberkit.Scripting.Binding;

/// <summary>
/// Collects the host functions of one script class as the generated registration code adds them; each call returns the
/// builder, and a later entry of the same name replaces an earlier one.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class ScriptClassBuilder
{
    private readonly ClassDescription _d;
    internal ScriptClassBuilder(ClassDescription d) => _d = d;

    /// <summary>An instance method, called as obj:name(...).</summary>
    public ScriptClassBuilder Method(string name, HostFunction f) { _d.Methods[name] = f; return this; }
    /// <summary>A function of the class table, called as Class.name(...).</summary>
    public ScriptClassBuilder StaticMethod(string name, HostFunction f) { _d.StaticMethods[name] = f; return this; }
    /// <summary>
    /// An instance value read as obj.name and set as obj.name = v; an empty <paramref name="setter"/> makes it
    /// read-only, an empty getter write-only.
    /// </summary>
    public ScriptClassBuilder Property(string name, HostFunction getter, HostFunction setter) { _d.Properties[name] = (getter, setter); return this; }
    /// <summary>
    /// A value of the class table, Class.name; an empty <paramref name="setter"/> makes it read-only, an empty getter
    /// write-only.
    /// </summary>
    public ScriptClassBuilder StaticProperty(string name, HostFunction getter, HostFunction setter) { _d.StaticProperties[name] = (getter, setter); return this; }
    /// <summary>An instance event that scripts join with obj.name = obj.name + f and leave with - f.</summary>
    public ScriptClassBuilder Event(string name, HostFunction add, HostFunction remove) { _d.Events[name] = (add, remove); return this; }
    /// <summary>An event of the class table, joined with + and left with - as an instance event.</summary>
    public ScriptClassBuilder StaticEvent(string name, HostFunction add, HostFunction remove) { _d.StaticEvents[name] = (add, remove); return this; }
    /// <summary>The function called for Class(...), which returns the new object.</summary>
    public ScriptClassBuilder Constructor(HostFunction f) { _d.Constructor = f; return this; }
    /// <summary>The function tostring(obj) calls.</summary>
    public ScriptClassBuilder ToStringFunction(HostFunction f) { _d.ToStringFunction = f; return this; }
}
