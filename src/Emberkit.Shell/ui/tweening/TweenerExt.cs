using Emberkit.Engine.Tweening;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Tweening;

/// <summary>Completion callbacks for scripts, on every tween.</summary>
[ScriptClass(Extends = typeof(Tween))]
public static class TweenerExt
{
    /// <summary>When <paramref name="func"/> is live it becomes the completion callback, called once and released.</summary>
    public static void RegCompleteDispose(this Tween tweener, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        if (CompletionCall.For(func, once: true) is { } call) tweener.OnComplete(call);
    }

    /// <summary>When <paramref name="func"/> is live it becomes the completion callback, kept for every completion.</summary>
    public static void RegComplete(this Tween tweener, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        if (CompletionCall.For(func, once: false) is { } call) tweener.OnComplete(call);
    }
}
