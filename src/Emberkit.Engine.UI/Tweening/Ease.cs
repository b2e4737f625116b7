namespace Emberkit.Engine.Tweening;

/// <summary>
/// Easing curves: each maps the progress of one pass (0..1) to the fraction of the way covered.
/// "In" curves start slowly, "Out" curves end slowly, "InOut" do both. <see cref="QuadOut"/> is the default
/// of every tween. The back curves overshoot by <see cref="Tween.DefaultOvershoot"/> (1.70158) unless told
/// otherwise; elastic and back curves leave the 0..1 range on purpose.
/// </summary>
public enum Ease
{
    /// <summary>Constant speed: the fraction covered equals the progress.</summary>
    Linear,

    /// <summary>Accelerates from rest with the square of the progress.</summary>
    QuadIn,
    /// <summary>Decelerates to rest, mirroring <see cref="QuadIn"/>; the default of every tween.</summary>
    QuadOut,
    /// <summary>Square-law acceleration for the first half, deceleration for the second.</summary>
    QuadInOut,

    /// <summary>Accelerates from rest with the cube of the progress.</summary>
    CubicIn,
    /// <summary>Decelerates to rest, mirroring <see cref="CubicIn"/>.</summary>
    CubicOut,
    /// <summary>Cubic acceleration for the first half, deceleration for the second.</summary>
    CubicInOut,

    /// <summary>Accelerates from rest with the fourth power of the progress.</summary>
    QuartIn,
    /// <summary>Decelerates to rest, mirroring <see cref="QuartIn"/>.</summary>
    QuartOut,
    /// <summary>Fourth-power acceleration for the first half, deceleration for the second.</summary>
    QuartInOut,

    /// <summary>Accelerates from rest with the fifth power of the progress.</summary>
    QuintIn,
    /// <summary>Decelerates to rest, mirroring <see cref="QuintIn"/>.</summary>
    QuintOut,
    /// <summary>Fifth-power acceleration for the first half, deceleration for the second.</summary>
    QuintInOut,

    /// <summary>Accelerates gently along a quarter of a cosine wave.</summary>
    SineIn,
    /// <summary>Decelerates gently along a quarter of a sine wave.</summary>
    SineOut,
    /// <summary>Half a cosine wave: gentle at both ends.</summary>
    SineInOut,

    /// <summary>Starts almost still and grows exponentially (doubling every tenth of the pass).</summary>
    ExpoIn,
    /// <summary>Covers most of the way at once and creeps to the end, mirroring <see cref="ExpoIn"/>.</summary>
    ExpoOut,
    /// <summary>Exponential growth for the first half, exponential settling for the second.</summary>
    ExpoInOut,

    /// <summary>Accelerates along a quarter circle: slow start, very steep end.</summary>
    CircIn,
    /// <summary>Decelerates along a quarter circle: very steep start, slow end.</summary>
    CircOut,
    /// <summary>Quarter-circle acceleration for the first half, deceleration for the second.</summary>
    CircInOut,

    /// <summary>Swings around the start with growing oscillations before leaving it for the end.</summary>
    ElasticIn,
    /// <summary>Springs past the end and oscillates around it, settling at the end.</summary>
    ElasticOut,
    /// <summary>Oscillates at both ends: winds up around the start, settles around the end.</summary>
    ElasticInOut,

    /// <summary>Bounces off the start with growing hops before leaving it, mirroring <see cref="BounceOut"/>.</summary>
    BounceIn,
    /// <summary>Falls to the end and bounces there with shrinking hops, like a dropped ball; stays within 0..1.</summary>
    BounceOut,
    /// <summary>Growing bounces at the start for the first half, shrinking bounces at the end for the second.</summary>
    BounceInOut,

    /// <summary>Backs off below the start by the overshoot, then accelerates to the end.</summary>
    BackIn,
    /// <summary>Shoots past the end by the overshoot, then comes back to it.</summary>
    BackOut,
    /// <summary>Backs off at the start and overshoots the end, each by the overshoot.</summary>
    BackInOut,
}

/// <summary>How a tween with more than one pass repeats.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Passes alternate direction: start to end, end back to start, and so on.</summary>
    Yoyo,
}

/// <summary>How a rotation tween interprets its end angles.</summary>
public enum RotateMode
{
    /// <summary>Each axis takes the shorter way round (at most 180 degrees); the default.</summary>
    Fast,

    /// <summary>The angles are interpolated as numbers, so an end of 720 turns two full circles.</summary>
    FullTurn,
}
