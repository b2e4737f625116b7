namespace Emberkit.Engine.Timing;

/// <summary>
/// The clocks of the frame loop. Game time follows <see cref="TimeScale"/>; unscaled time does not.
/// During fixed steps <see cref="DeltaTime"/> reads as the fixed step, as game code expects.
/// </summary>
public sealed class GameTime
{
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    /// <summary>Scaled game time at the start of the current frame, in seconds.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled time at the start of the current frame, in seconds.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled duration of the current frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>
    /// Duration of the current frame in seconds as it was measured (or the deterministic step), untouched by
    /// <see cref="TimeScale"/> and <see cref="MaximumDeltaTime"/>.
    /// </summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Seconds of scaled game time per fixed step; 0.02 unless set. Must be positive.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be positive");
    }

    /// <summary>
    /// How fast game time runs against real time: 1 (the default) is normal, 0 stops game time, fixed steps and timed
    /// waits. Must not be negative.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative");
    }

    /// <summary>Longest scaled frame the loop accounts for, so a stall does not trigger a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the desktop loop aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>When set, each frame advances time by exactly this many seconds (deterministic mode).</summary>
    public double? FixedFrameStep { get; set; }

    /// <summary>True while the frame's fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Wall-clock seconds since the host was created.</summary>
    public double ElapsedRealTime => _clock.Elapsed.TotalSeconds;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
}
