using System.Numerics;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tweening;

/// <summary>
/// Tween shortcuts on transforms. Each starts at once on the transform's host, with the transform as its
/// target and the defaults of <see cref="Tween"/> (ease <see cref="Ease.QuadOut"/>, one pass, no delay).
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, double duration) =>
        Tweens.Start(t.Host, new ValueTween<Vector3>(() => t.Position, v => t.Position = v, end, duration,
            TweenValues.Lerp, TweenValues.Add), t);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, double duration) =>
        Tweens.Start(t.Host, new ValueTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, end, duration,
            TweenValues.Lerp, TweenValues.Add), t);

    /// <summary>
    /// Turns the world rotation to the Euler angles <paramref name="end"/> (degrees). <see cref="RotateMode.Fast"/>
    /// (default) takes the shorter way on each axis; <see cref="RotateMode.FullTurn"/> counts every degree,
    /// so (0, 0, 720) turns two circles. <see cref="ValueTween{T}.Value"/> holds the unwrapped angles.
    /// </summary>
    public static ValueTween<Vector3> RotateTo(this Transform t, Vector3 end, double duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Start(t.Host, new ValueTween<Vector3>(() => t.RotationDegrees, v => t.RotationDegrees = v, end, duration,
            TweenValues.Lerp, TweenValues.Add, mode == RotateMode.Fast ? TweenValues.ShortestAngles : null), t);

    /// <summary>As <see cref="RotateTo"/>, for the local rotation.</summary>
    public static ValueTween<Vector3> LocalRotateTo(this Transform t, Vector3 end, double duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Start(t.Host, new ValueTween<Vector3>(() => t.LocalRotationDegrees, v => t.LocalRotationDegrees = v, end, duration,
            TweenValues.Lerp, TweenValues.Add, mode == RotateMode.Fast ? TweenValues.ShortestAngles : null), t);

    /// <summary>Scales (local scale) to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, double duration) =>
        Tweens.Start(t.Host, new ValueTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, end, duration,
            TweenValues.Lerp, TweenValues.Add), t);

    /// <summary>Scales uniformly to <paramref name="end"/> on all three axes.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, double duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Moves through <paramref name="points"/> in order, each leg taking <paramref name="legDuration"/> seconds (linear legs).</summary>
    public static TweenSequence MoveThrough(this Transform t, IEnumerable<Vector3> points, double legDuration)
    {
        var seq = TweenRunner.Of(t.Host).Add(new TweenSequence());
        seq.Target = t;
        foreach (var p in points) seq.Append(t.MoveTo(p, legDuration).SetEase(Ease.Linear));
        return seq;
    }

    /// <summary>Kills the tweens of this transform without completing them (unless <paramref name="complete"/>).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => TweenRunner.Of(t.Host).Kill(t, complete);
}
