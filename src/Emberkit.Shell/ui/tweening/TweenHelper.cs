using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Tweening;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Tweening;

/// <summary>
/// Shortcuts for scripts that start a tween and attach a script function to its completion. Functions
/// given as <see cref="ScriptFunction"/> are called once and released; a killed tween never calls them.
/// </summary>
[ScriptClass]
public static class TweenHelper
{
    /// <summary>Turns <paramref name="target"/> to <paramref name="endValue"/> counting every degree (720 is two turns), linear, <paramref name="loops"/> passes.</summary>
    public static Tween DoRotate(Transform target, Vector3 endValue, float time, int loops, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.RotateTo(endValue, time, RotateMode.FullTurn).SetLoops(loops).SetEase(Ease.Linear);
        if (callback is not null) tween.OnComplete(callback);
        return tween;
    }

    /// <summary>Moves the world position to <paramref name="endValue"/> with the library's defaults.</summary>
    public static Tween DoMove(Transform target, Vector3 endValue, float time, ScriptFunction? func = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.MoveTo(endValue, time).OnComplete(CompletionCall.For(func, once: true));
    }

    /// <summary>Moves through <paramref name="positions"/> in order, each leg linear over <paramref name="time"/> seconds.</summary>
    public static void DoMoves(Transform target, Vector3[] positions, float time, ScriptFunction? func = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(positions);
        target.MoveThrough(positions, time).OnComplete(CompletionCall.For(func, once: true));
    }

    /// <summary>Moves the local position; linear when <paramref name="types"/> is not 0, else the default ease.</summary>
    public static Tween DoLocalMove(Transform target, Vector3 endValue, float time, ScriptFunction? func = null, int types = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.LocalMoveTo(endValue, time);
        if (types != 0) tween.SetEase(Ease.Linear);
        return tween.OnComplete(CompletionCall.For(func, once: true));
    }

    /// <summary>Scales (local scale) to <paramref name="endValue"/>.</summary>
    public static Tween DOScale(Transform target, Vector3 endValue, float time, ScriptFunction? func = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.ScaleTo(endValue, time).OnComplete(CompletionCall.For(func, once: true));
    }

    /// <summary>Changes the colour of a UI graphic.</summary>
    public static Tween DoColor(Graphic img, Color endColor, float time, ScriptFunction? func = null)
    {
        ArgumentNullException.ThrowIfNull(img);
        return img.ColorTo(endColor, time).OnComplete(CompletionCall.For(func, once: true));
    }

    /// <summary>Kills every tween of <paramref name="tran"/> without completing it.</summary>
    public static void Stop(Transform tran)
    {
        ArgumentNullException.ThrowIfNull(tran);
        TweenRunner.Of(tran.Host).Kill(tran);
    }

    /// <summary>Kills every tween without completing it.</summary>
    public static void StopAll() => TweenRunner.Of(GameHost.RequireCurrent()).KillAll();
}
