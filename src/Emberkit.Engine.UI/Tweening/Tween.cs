using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Tweening;

/// <summary>
/// A change of something over time. Tweens start playing on the frame after they are created and are
/// stepped once per frame by their host's <see cref="TweenRunner"/>. Defaults: ease
/// <see cref="Ease.QuadOut"/>, one pass (loops 1, <see cref="LoopType.Restart"/>), no delay, absolute end
/// values, scaled game time. A finished tween is gone: it cannot be replayed. Settings are made with the
/// chainable methods of <see cref="TweenSettings"/> right after creation.
/// </summary>
public abstract class Tween : IPendingOperation
{
    /// <summary>How far the back eases swing past their ends unless a tween sets another value (about 10% of the way).</summary>
    public const double DefaultOvershoot = 1.70158;
    /// <summary>The ease every tween starts with: <see cref="Ease.QuadOut"/>.</summary>
    public const Ease DefaultEase = Ease.QuadOut;

    // Positions this close to the end count as the end, so sums of frame steps finish on time.
    internal const double Tolerance = 1e-6;

    private double _position;
    private double _waited;
    private bool _delayOver;
    private bool _atEnd;

    /// <summary>A tween whose one pass lasts <paramref name="duration"/> seconds; a negative length counts as 0.</summary>
    protected Tween(double duration) => Duration = Math.Max(0, duration);

    /// <summary>Length of one pass in seconds (delay and loops not included).</summary>
    public double Duration { get; private protected set; }

    /// <summary>What this tween changes, for killing by target; may be null.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds waited before the first pass; default 0.</summary>
    public double Delay { get; internal set; }

    /// <summary>Number of passes; -1 repeats forever. Default 1.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>How passes after the first repeat; default <see cref="LoopType.Restart"/>.</summary>
    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    /// <summary>The curve each pass follows; default <see cref="Ease.QuadOut"/>.</summary>
    public Ease Ease { get; internal set; } = DefaultEase;

    /// <summary>Swing of the back eases; default 1.70158.</summary>
    public double Overshoot { get; internal set; } = DefaultOvershoot;

    /// <summary>When true, the end value is added to the value the tween starts from.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>When true the tween follows unscaled time, so it runs on while game time is slowed or stopped.</summary>
    public bool UsesUnscaledTime { get; internal set; }

    /// <summary>True while the tween is held by the Pause setting (see <see cref="TweenSettings"/>): it neither waits out its delay nor moves, but stays active.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>True once the tween reached its end (on its own or through <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween was killed without completing.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True until the tween completes or is killed (for a tween in a sequence: while the sequence is).</summary>
    public bool IsActive => Parent is { } p ? p.IsActive : !IsComplete && !IsKilled;

    /// <summary>True while the tween is active, not paused, and (inside a sequence) its sequence is playing.</summary>
    public bool IsPlaying => IsActive && !IsPaused && (Parent?.IsPlaying ?? true);

    bool IPendingOperation.IsDone => !IsActive;

    /// <summary>Seconds played so far, delay excluded, counting every pass.</summary>
    public double Position => _position;

    /// <summary>Total length of all passes; infinite for endless loops.</summary>
    public double FullDuration => Duration <= 0 ? 0 : Loops < 0 ? double.PositiveInfinity : Duration * Loops;

    /// <summary>True once the tween has taken its start values.</summary>
    public bool HasStarted { get; private set; }

    internal TweenRunner? Runner { get; set; }
    internal TweenSequence? Parent { get; set; }
    internal long CreatedFrame { get; set; }
    internal Action? CompletionCallback { get; set; }
    internal Action? UpdateCallback { get; set; }

    /// <summary>Lets go of the callbacks (script functions among them are released), once the tween is over.</summary>
    internal virtual void ReleaseCallbacks()
    {
        var completion = CompletionCallback;
        var update = UpdateCallback;
        CompletionCallback = null;
        UpdateCallback = null;
        OwnedCallbacks.Release(completion);
        OwnedCallbacks.Release(update);
    }

    /// <summary>Stops the tween where it is. Its completion callback is not called.</summary>
    public void Kill()
    {
        if (Parent is not null)
        {
            Runner?.Host.Log.Warning("a tween inside a sequence cannot be killed on its own; kill the sequence");
            return;
        }
        if (!IsActive) return;
        IsKilled = true;
    }

    /// <summary>
    /// Jumps to the end at once (through every remaining pass; an endless tween ends its current pass)
    /// and calls the completion callback.
    /// </summary>
    public void Complete()
    {
        if (Parent is not null || !IsActive) return;
        if (Loops < 0) Loops = (int)Math.Min(int.MaxValue, CurrentPass() + 1);
        _delayOver = true;
        GotoPosition(FullDuration);
    }

    internal void Advance(double delta)
    {
        if (!IsActive || IsPaused || delta < 0) return;
        if (!_delayOver)
        {
            _waited += delta;
            if (_waited + Tolerance < Delay) return;
            _delayOver = true;
            delta = Math.Max(0, _waited - Delay);
        }
        GotoPosition(_position + delta);
    }

    /// <summary>Moves to a position in the passes and shows it; completes a top-level tween at its end.</summary>
    internal void GotoPosition(double position)
    {
        if (!HasStarted)
        {
            HasStarted = true;
            Begin();
        }
        double full = FullDuration;
        if (position < 0) position = 0;
        if (position >= full - Tolerance) position = full;
        double previous = _position;
        _position = position;
        Render(previous, position);
        UpdateCallback?.Invoke();
        // A tween inside a sequence may reach its end again on the sequence's next pass.
        if (position < full) _atEnd = false;
        else if (!_atEnd)
        {
            _atEnd = true;
            if (Parent is null) IsComplete = true;
            CompletionCallback?.Invoke();
        }
    }

    internal long CurrentPass()
    {
        PassAt(_position, out long pass, out _);
        return pass;
    }

    /// <summary>Which pass a position falls in and how far into it.</summary>
    protected void PassAt(double position, out long pass, out double local)
    {
        if (Duration <= 0)
        {
            pass = Math.Max(0, Loops - 1);
            local = 0;
            return;
        }
        // A pass boundary belongs to the pass that ends there, so its end value is shown for a frame.
        pass = Math.Max(0, (long)Math.Ceiling(position / Duration) - 1);
        local = position - pass * Duration;
        if (Loops >= 0 && pass >= Loops)
        {
            pass = Loops - 1;
            local = Duration;
        }
        if (local < 0) local = 0;
    }

    /// <summary>Whether the pass with that index (0 first) runs from start to end: every pass for restart loops, the even ones for yoyo loops.</summary>
    protected bool IsForwardPass(long pass) => LoopType == LoopType.Restart || pass % 2 == 0;

    /// <summary>Takes the start values (called on the first step, after the delay).</summary>
    private protected abstract void Begin();

    /// <summary>Shows the state at <paramref name="position"/>, coming from <paramref name="previous"/>.</summary>
    private protected abstract void Render(double previous, double position);

    /// <summary>True when the tween changes something that has been destroyed since.</summary>
    internal virtual bool HasDeadTarget() => Target is EngineObject o && o.IsDestroyed;

    /// <summary>True when the tween (or a tween inside it) changes <paramref name="target"/>.</summary>
    internal virtual bool Involves(object target) => ReferenceEquals(Target, target);
}
