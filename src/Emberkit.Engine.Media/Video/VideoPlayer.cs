using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> on the game clock: each frame (in its update) the time advances by the
/// scaled frame time times <see cref="PlaybackSpeed"/>, or unscaled time with <see cref="UseUnscaledTime"/>,
/// so waits of game time in resumable tasks (subtitles) stay in step with it. The picture is a blank
/// placeholder (<see cref="Texture"/>) and there is no sound. At the end <see cref="ReachedEnd"/>
/// is raised; a looping player goes on from the start, any other stops on the last frame.
/// Defaults: not looping, speed 1, nothing plays on enable.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private static readonly byte[] BlackPixels = [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255];
    private VideoClip? _clip;
    private double _time;

    /// <summary>Changing the clip stops playback.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Whether playback starts over at the end instead of stopping on the last frame; default false.</summary>
    public bool IsLooping { get; set; }
    /// <summary>Plays the clip whenever the player becomes active and enabled; default false.</summary>
    public bool PlayOnActivate { get; set; }
    /// <summary>When true the video advances with unscaled time, so it plays on while the game's time scale is 0; default false.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Speed factor; default 1, never below 0.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>True while the time advances; false when stopped, paused or at the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>True after <see cref="Pause"/> until <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; setting it seeks (within the clip).</summary>
    public double Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, _clip?.Duration ?? 0);
    }

    /// <summary>The frame shown now: 0 for the first, the last one at the end.</summary>
    public long Frame => _clip is null || _clip.FrameCount == 0 ? 0 : Math.Min(_clip.FrameCount - 1, (long)Math.Floor(_time * _clip.FrameRate + 1e-9));

    /// <summary>Frames of the clip; 0 without one.</summary>
    public long FrameCount => _clip?.FrameCount ?? 0;

    /// <summary>The blank picture the placeholder plays (a small black texture).</summary>
    public Texture Texture { get; } = new(2, 2, (byte[])BlackPixels.Clone()) { Name = "video placeholder" };

    /// <summary>Raised when playback starts from a stop.</summary>
    public event Action<VideoPlayer>? PlaybackStarted;

    /// <summary>Raised each time the end of the clip is reached (every pass when looping).</summary>
    public event Action<VideoPlayer>? ReachedEnd;

    /// <summary>Plays the clip: a paused player goes on, a stopped one (or one at the end) starts from the start and raises <see cref="PlaybackStarted"/>. Does nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (_clip is null || !IsEnabledInTree) return;
        if (IsPlaying) return;
        bool fromStop = !IsPaused;
        IsPlaying = true;
        IsPaused = false;
        if (fromStop && _time >= _clip.Duration) _time = 0;
        if (fromStop) PlaybackStarted?.Invoke(this);
    }

    /// <summary>Holds playback at its time; does nothing unless it plays.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
    }

    /// <summary>Plays the clip when <see cref="PlayOnActivate"/> is set.</summary>
    protected override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    /// <summary>Stops playback and goes back to the start.</summary>
    protected override void OnDeactivated() => Stop();

    /// <summary>Advances the time and raises <see cref="ReachedEnd"/> at each end.</summary>
    protected override void Update()
    {
        if (!IsPlaying || _clip is not { } clip) return;
        double delta = (UseUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime) * Math.Max(0f, PlaybackSpeed);
        _time += delta;
        double d = clip.Duration;
        if (_time + 1e-9 < d) return;
        if (IsLooping && d > 0)
        {
            // Several passes in one frame (a very short clip) still report each end.
            int passes = (int)Math.Min(1000, Math.Floor((_time + 1e-9) / d));
            _time = Math.Max(0, _time - passes * d);
            for (int i = 0; i < passes && IsPlaying; i++) ReachedEnd?.Invoke(this);
            return;
        }
        _time = d;
        IsPlaying = false;
        ReachedEnd?.Invoke(this);
    }
}
