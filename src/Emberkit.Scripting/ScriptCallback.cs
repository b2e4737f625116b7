using System.ComponentModel;
using Emberkit.Engine.Core;

namespace Emberkit.Scripting;

/// <summary>
/// The target of a delegate the binding makes from a script function passed to a host member. It owns its
/// own reference to the function: whoever holds the delegate releases it when dropping it (a UI event does
/// on removal). Two callbacks of the same delegate type and function are equal, so a script can remove a
/// listener by passing the same function again. The generated code derives one class per delegate type,
/// with an invoke method of that delegate's signature.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class ScriptCallback(ScriptFunction function) : IOwnedCallback
{
    /// <summary>The function called; released (and then skipped silently) once the holder drops it.</summary>
    protected ScriptFunction Function { get; } = function;

    /// <summary>The function, for making a copy that a second holder owns.</summary>
    internal ScriptFunction Held => Function;

    /// <summary>Releases the function; later calls of the delegate do nothing.</summary>
    public void Release() => Function.Release();

    /// <summary>True for a callback of the same delegate type that calls the same script function.</summary>
    public override bool Equals(object? obj) => obj is ScriptCallback o && o.GetType() == GetType() && o.Function == Function;

    /// <summary>The hash of the function reference, consistent with <see cref="Equals"/>.</summary>
    public override int GetHashCode() => Function.GetHashCode();
}
