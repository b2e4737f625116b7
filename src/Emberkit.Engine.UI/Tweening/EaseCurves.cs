/*
 * Computes how far along its way a tween is for a given progress, using closed-form formulas
 * chosen by one switch in Evaluate. Both ends are pinned before the switch, so the formulas only
 * see progress strictly between 0 and 1. The three bounce curves share the BounceOut helper, and
 * each InOut curve joins two halves that meet at 0.5 when progress is 0.5. Nothing is stored, so a
 * result depends on the arguments alone.
 */
namespace Emberkit.Engine.Tweening;

/// <summary>The easing formulas behind <see cref="Ease"/>.</summary>
public static class EaseCurves
{
    private const double HalfPi = Math.PI / 2;

    /// <summary>Evaluates <paramref name="ease"/> at progress <paramref name="t"/> (0..1).</summary>
    /// <param name="ease">The curve.</param>
    /// <param name="t">Progress from 0 (start) to 1 (end).</param>
    /// <param name="overshoot">How far the back curves swing past their ends (default 1.70158).</param>
    public static double Evaluate(Ease ease, double t, double overshoot = Tween.DefaultOvershoot)
    {
        // Some formulas miss their ends: ExpoIn would give 2^-10, about 0.001, at 0. Pinning them
        // makes a pass start and finish exactly.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.QuadIn: return t * t;
            case Ease.QuadOut: return 1 - (1 - t) * (1 - t);
            // The first half is the In curve at double speed and half height, the second its
            // mirror: 0.75 gives 1 - 0.5² / 2 = 0.875. The higher powers follow the same pattern.
            case Ease.QuadInOut: return t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2;
            case Ease.CubicIn: return t * t * t;
            case Ease.CubicOut: return 1 - Math.Pow(1 - t, 3);
            case Ease.CubicInOut: return t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2;
            case Ease.QuartIn: return Math.Pow(t, 4);
            case Ease.QuartOut: return 1 - Math.Pow(1 - t, 4);
            case Ease.QuartInOut: return t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2;
            case Ease.QuintIn: return Math.Pow(t, 5);
            case Ease.QuintOut: return 1 - Math.Pow(1 - t, 5);
            case Ease.QuintInOut: return t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2;
            case Ease.SineIn: return 1 - Math.Cos(t * HalfPi);
            case Ease.SineOut: return Math.Sin(t * HalfPi);
            case Ease.SineInOut: return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.ExpoIn: return Math.Pow(2, 10 * t - 10);
            case Ease.ExpoOut: return 1 - Math.Pow(2, -10 * t);
            case Ease.ExpoInOut: return t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2;
            case Ease.CircIn: return 1 - Math.Sqrt(1 - t * t);
            case Ease.CircOut: return Math.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.CircInOut:
                return t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.ElasticIn:
                // The sine repeats every 0.3 of the pass; the 10.75 shift puts it at -1 when t is
                // 1, so the curve arrives at 1.
                return -Math.Pow(2, 10 * t - 10) * Math.Sin((10 * t - 10.75) * (2 * Math.PI / 3));
            case Ease.ElasticOut:
                return Math.Pow(2, -10 * t) * Math.Sin((10 * t - 0.75) * (2 * Math.PI / 3)) + 1;
            case Ease.ElasticInOut:
            {
                const double c = 2 * Math.PI / 4.5;
                return t < 0.5
                    ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c)) / 2
                    : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c) / 2 + 1;
            }
            case Ease.BounceIn: return 1 - BounceOut(1 - t);
            case Ease.BounceOut: return BounceOut(t);
            case Ease.BounceInOut: return t < 0.5 ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2;
            // With the default overshoot the lowest point is about -0.1, near t = 0.42; an
            // overshoot of 0 leaves a plain cubic.
            case Ease.BackIn: return (overshoot + 1) * t * t * t - overshoot * t * t;
            case Ease.BackOut:
            {
                double u = t - 1;
                return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
            }
            case Ease.BackInOut:
            {
                // Each half is drawn at half height, which would shrink the swing; the factor
                // raises 1.70158 to about 2.59 and keeps it near 10% of the whole way.
                double s = overshoot * 1.525;
                return t < 0.5
                    ? Math.Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2
                    : (Math.Pow(2 * t - 2, 2) * ((s + 1) * (2 * t - 2) + s) + 2) / 2;
            }
            // Reached only for progress between the ends, as the pinned ends return before the
            // curve is looked at.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    /// <summary>
    /// Four parabolas that touch 1 where they join. Because n equals d squared, the first reaches
    /// exactly 1 at t = 1 / d.
    /// </summary>
    private static double BounceOut(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        // Subtracting centres the arc on its lowest point, and the constant is the height there:
        // 0.8 gives 0.0025 + 0.9375 = 0.94.
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
