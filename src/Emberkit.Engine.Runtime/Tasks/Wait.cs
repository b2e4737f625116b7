namespace Emberkit.Engine.Tasks;

/// <summary>
/// What a resumable task can yield. Besides these, a task may yield <c>null</c> (next frame), another
/// <see cref="ResumableTask"/>, any <see cref="IPendingOperation"/>, or a nested iterator (run inline).
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame, after the updates.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume right after the next fixed step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Resume once <paramref name="seconds"/> of scaled game time have passed (0 means next frame).</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, unscaled: false);

    /// <summary>Resume once <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static Wait UnscaledSeconds(double seconds) => new SecondsWait(seconds, unscaled: true);

    /// <summary>Resume on the first frame, checked after the updates, where <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Resume on the first frame where <paramref name="condition"/> no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);
}

internal sealed class NextFrameWait : Wait;

internal sealed class EndOfFrameWait : Wait;

internal sealed class FixedStepWait : Wait;

internal sealed class SecondsWait(double seconds, bool unscaled) : Wait
{
    public double Duration { get; } = seconds;
    public bool Unscaled { get; } = unscaled;
}

internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
{
    public bool IsMet => condition() == expected;
}
