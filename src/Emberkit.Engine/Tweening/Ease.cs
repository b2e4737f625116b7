namespace Emberkit.Engine.Tweening;

/// <summary>
/// Easing curves: each maps the progress of one pass (0..1) to the fraction of the way covered.
/// "In" curves start slowly, "Out" curves end slowly, "InOut" do both. <see cref="QuadOut"/> is the default
/// of every tween. The back curves overshoot by <see cref="Tween.DefaultOvershoot"/> (1.70158) unless told
/// otherwise; elastic and back curves leave the 0..1 range on purpose.
/// </summary>
public enum Ease
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    QuintIn, QuintOut, QuintInOut,
    SineIn, SineOut, SineInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    CircIn, CircOut, CircInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
    BackIn, BackOut, BackInOut,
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
