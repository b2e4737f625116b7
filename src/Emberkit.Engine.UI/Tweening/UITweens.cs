using Emberkit.Engine.Mathematics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tweening;

/// <summary>
/// Tween shortcuts on UI graphics, canvas groups and world sprites, with the component as target and the
/// defaults of <see cref="Tween"/> (ease <see cref="Ease.QuadOut"/>, one pass, no delay).
/// </summary>
public static class UITweens
{
    /// <summary>Changes the graphic's colour (alpha included) to <paramref name="end"/>.</summary>
    public static ValueTween<Color> ColorTo(this Graphic g, Color end, double duration) =>
        Tweens.Start(g.Host, new ValueTween<Color>(() => g.Color, c => g.Color = c, end, duration,
            TweenValues.Lerp, TweenValues.Add), g);

    /// <summary>Changes only the alpha of the graphic's colour to <paramref name="alpha"/>.</summary>
    public static ValueTween<float> FadeTo(this Graphic g, float alpha, double duration) =>
        Tweens.Start(g.Host, new ValueTween<float>(() => g.Color.A, a => g.Color = g.Color with { A = a }, alpha, duration,
            TweenValues.Lerp, TweenValues.Add), g);

    /// <summary>Changes the group's alpha to <paramref name="alpha"/> (the group keeps it within 0..1).</summary>
    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, double duration) =>
        Tweens.Start(group.Host, new ValueTween<float>(() => group.Alpha, a => group.Alpha = a, alpha, duration,
            TweenValues.Lerp, TweenValues.Add), group);

    /// <summary>Changes the sprite's colour (alpha included) to <paramref name="end"/>.</summary>
    public static ValueTween<Color> ColorTo(this WorldSprite s, Color end, double duration) =>
        Tweens.Start(s.Host, new ValueTween<Color>(() => s.Color, c => s.Color = c, end, duration,
            TweenValues.Lerp, TweenValues.Add), s);

    /// <summary>Changes only the alpha of the sprite's colour to <paramref name="alpha"/>.</summary>
    public static ValueTween<float> FadeTo(this WorldSprite s, float alpha, double duration) =>
        Tweens.Start(s.Host, new ValueTween<float>(() => s.Color.A, a => s.Color = s.Color with { A = a }, alpha, duration,
            TweenValues.Lerp, TweenValues.Add), s);

    /// <summary>Kills the tweens of this component without completing them (unless <paramref name="complete"/>).</summary>
    public static int KillTweens(this Core.Component c, bool complete = false) => TweenRunner.Of(c.Host).Kill(c, complete);
}
