using Emberkit.Engine.Core;
using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

/// <summary>
/// A UI listener that calls a script function. It owns its reference: the control's event releases it
/// when the listener is removed or the control goes away, and a released listener does nothing.
/// </summary>
internal sealed class ScriptListener(ScriptFunction function, Action<ScriptFunction>? call = null) : IOwnedCallback
{
    public void Release() => function.Release();

    /// <summary>Calls the function without arguments, or as the constructor's call says.</summary>
    public void Run()
    {
        if (!ScriptFunction.IsLive(function)) return;
        if (call is null) function.Call();
        else call(function);
    }

    public void Run<T>(T value) => function.Call(value);

    /// <summary>A listener of its own for each holder: the first one takes the function, later ones a shared reference.</summary>
    public static IEnumerable<ScriptListener> For(ScriptFunction function)
    {
        yield return new ScriptListener(function);
        while (function.Share() is { } copy) yield return new ScriptListener(copy);
    }
}
