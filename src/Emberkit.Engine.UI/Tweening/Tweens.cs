using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Tweening;

/// <summary>
/// Creates tweens on the current thread's host (<see cref="GameHost.Current"/>) and kills them. Each
/// created tween plays at once with the defaults of <see cref="Tween"/>.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => TweenRunner.Of(GameHost.RequireCurrent());

    /// <summary>Tweens any float from its current value (read through <paramref name="getter"/>) to <paramref name="end"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, double duration) =>
        Runner.Add(new ValueTween<float>(getter, setter, end, duration, TweenValues.Lerp, TweenValues.Add));

    /// <summary>Tweens any 2D vector from its current value (read through <paramref name="getter"/>) to <paramref name="end"/>, both components on the same curve.</summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, double duration) =>
        Runner.Add(new ValueTween<Vector2>(getter, setter, end, duration, TweenValues.Lerp, TweenValues.Add));

    /// <summary>Tweens any 3D vector from its current value (read through <paramref name="getter"/>) to <paramref name="end"/>, every component on the same curve.</summary>
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, double duration) =>
        Runner.Add(new ValueTween<Vector3>(getter, setter, end, duration, TweenValues.Lerp, TweenValues.Add));

    /// <summary>Tweens any colour from its current value (read through <paramref name="getter"/>) to <paramref name="end"/>, channel by channel, alpha included.</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, double duration) =>
        Runner.Add(new ValueTween<Color>(getter, setter, end, duration, TweenValues.Lerp, TweenValues.Add));

    /// <summary>An empty sequence, playing from the next frame; fill it right away.</summary>
    public static TweenSequence Sequence() => Runner.Add(new TweenSequence());

    /// <summary>Kills every tween of <paramref name="target"/> without completing it (unless <paramref name="complete"/>).</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Kills every tween without completing it (unless <paramref name="complete"/>).</summary>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    internal static ValueTween<T> Start<T>(GameHost host, ValueTween<T> tween, object target) where T : struct
    {
        tween.Target = target;
        return TweenRunner.Of(host).Add(tween);
    }
}
