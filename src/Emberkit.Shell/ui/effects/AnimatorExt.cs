using Emberkit.Engine.Animation.Keyframes;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Effects;

/// <summary>Animator operations for scripts.</summary>
[ScriptClass(Extends = typeof(KeyframeAnimator))]
public static class AnimatorExt
{
    /// <summary>
    /// Sends the animation events of the animator's object to <paramref name="func"/> (with the event's
    /// integer), replacing an earlier function. Without an <see cref="AnimatorEvent"/> on the object nothing
    /// happens.
    /// </summary>
    public static void OnEvent(this KeyframeAnimator animator, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.FirstComponent<AnimatorEvent>() is not { } relay)
        {
            func?.Release();
            return;
        }
        relay.SetReceiver(func is null ? null : new EventCall(func).Invoke);
    }

    private sealed class EventCall(ScriptFunction function) : IOwnedCallback
    {
        public void Invoke(int value)
        {
            if (ScriptFunction.IsLive(function)) function.Call(value);
        }

        public void Release() => function.Release();
    }
}
