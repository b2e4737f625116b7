using Emberkit.Engine.Core;
using Emberkit.Scripting;

namespace Emberkit.Shell.UI.Tweening;

/// <summary>
/// A script function as a tween's completion callback. A one-shot call releases the function after its
/// first call, so it never runs twice; a kept one is called at every completion. Either is released
/// when the tween drops it (a replaced callback, a killed or finished tween).
/// </summary>
internal sealed class CompletionCall(ScriptFunction function, bool once) : IOwnedCallback
{
    public void Invoke()
    {
        if (!ScriptFunction.IsLive(function)) return;
        if (once) function.CallOnce();
        else function.Call();
    }

    public void Release() => function.Release();

    /// <summary>The callback for a live function, or null (the function released) for a dead one.</summary>
    public static Action? For(ScriptFunction? function, bool once)
    {
        if (!ScriptFunction.IsLive(function))
        {
            function?.Release();
            return null;
        }
        return new CompletionCall(function!, once).Invoke;
    }
}
