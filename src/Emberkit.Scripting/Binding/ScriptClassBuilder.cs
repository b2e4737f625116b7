/*
 * Fills in one ClassDescription through chained calls, each storing host functions and returning
 * the same builder. ScriptRegistry.Class adds the description to its list before handing out the
 * builder, so no closing call is needed and every call takes effect at once.
 */
using System.ComponentModel;

namespace Emberkit.Scripting.Binding;

[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class ScriptClassBuilder
{
    private readonly ClassDescription _d;
    internal ScriptClassBuilder(ClassDescription d) => _d = d;

    /// <summary>
    /// The indexer overwrites, so a second call with the same name replaces the first; names
    /// differing only in case stay separate.
    /// </summary>
    public ScriptClassBuilder Method(string name, HostFunction f) { _d.Methods[name] = f; return this; }
    public ScriptClassBuilder StaticMethod(string name, HostFunction f) { _d.StaticMethods[name] = f; return this; }
    public ScriptClassBuilder Property(string name, HostFunction getter, HostFunction setter) { _d.Properties[name] = (getter, setter); return this; }
    public ScriptClassBuilder StaticProperty(string name, HostFunction getter, HostFunction setter) { _d.StaticProperties[name] = (getter, setter); return this; }
    public ScriptClassBuilder Event(string name, HostFunction add, HostFunction remove) { _d.Events[name] = (add, remove); return this; }
    public ScriptClassBuilder StaticEvent(string name, HostFunction add, HostFunction remove) { _d.StaticEvents[name] = (add, remove); return this; }
    /// <summary>
    /// There is one slot, not a table: the last call wins.
    /// </summary>
    public ScriptClassBuilder Constructor(HostFunction f) { _d.Constructor = f; return this; }
    public ScriptClassBuilder ToStringFunction(HostFunction f) { _d.ToStringFunction = f; return this; }
}
