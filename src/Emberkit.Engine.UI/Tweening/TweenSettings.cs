using Emberkit.Engine.Core;
namespace Emberkit.Engine.Tweening;

/// <summary>Chainable settings of a tween, made right after creating it: <c>t.MoveTo(p, 1).SetEase(Ease.Linear).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    /// <summary>Sets the easing curve (default <see cref="Ease.QuadOut"/>) and the back eases' overshoot (default 1.70158).</summary>
    public static T SetEase<T>(this T tween, Ease ease, double overshoot = Tween.DefaultOvershoot) where T : Tween
    {
        tween.Ease = ease;
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first pass (default 0).</summary>
    public static T SetDelay<T>(this T tween, double seconds) where T : Tween
    {
        tween.Delay = Math.Max(0, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1: forever; default 1) repeated as <paramref name="type"/> (default restart).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.Parent is not null && loops < 0)
            throw new ArgumentException("a tween inside a sequence cannot loop forever", nameof(loops));
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Makes the end value an offset from the start value (default: absolute).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Follows unscaled time when true (default: scaled game time).</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.UsesUnscaledTime = unscaled;
        return tween;
    }

    /// <summary>Sets what the tween changes, for killing by target (shortcuts set it for you).</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once when the tween completes; a later call replaces it, null
    /// removes it. A replaced script callback is released.
    /// </summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        var old = tween.CompletionCallback;
        tween.CompletionCallback = callback;
        if (!OwnedCallbacks.Same(old, callback)) OwnedCallbacks.Release(old);
        return tween;
    }

    /// <summary>Calls <paramref name="callback"/> after every step of the tween; a later call replaces it (a replaced script callback is released).</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        var old = tween.UpdateCallback;
        tween.UpdateCallback = callback;
        if (!OwnedCallbacks.Same(old, callback)) OwnedCallbacks.Release(old);
        return tween;
    }

    /// <summary>Holds the tween where it is (its delay included) until <see cref="Play"/>; it stays active and can still be killed.</summary>
    public static T Pause<T>(this T tween) where T : Tween
    {
        tween.IsPaused = true;
        return tween;
    }

    /// <summary>Lets a paused tween go on from where it was held.</summary>
    public static T Play<T>(this T tween) where T : Tween
    {
        tween.IsPaused = false;
        return tween;
    }
}
