namespace Emberkit.Engine.Audio;

/// <summary>
/// The part every device shares: the voices and their clock. A voice's time advances by the frame time
/// times its pitch while it plays; at the clip's end a looping voice wraps to the start and any other
/// voice stops and returns to 0. Subclasses mirror the changes on their output through the hooks.
/// </summary>
public abstract class AudioDeviceBase : IAudioDevice
{
    private readonly List<AudioVoice> _voices = new();
    // The voices an update walks: a copy, since a finished voice may be released on the way, and a kept
    // one, so an update allocates nothing.
    private readonly List<AudioVoice> _updating = new();
    private float _masterVolume = 1f;
    private bool _pausedAll;

    public abstract string Name { get; }

    public abstract bool IsAudible { get; }

    public IReadOnlyCollection<AudioVoice> Voices => _voices;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var v in _voices) OnSettingsChanged(v);
        }
    }

    public bool IsPausedAll
    {
        get => _pausedAll;
        set
        {
            if (_pausedAll == value) return;
            _pausedAll = value;
            foreach (var v in _voices.Where(v => v.IsPlaying).ToArray())
                if (value) OnPause(v); else OnResume(v);
        }
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new AudioVoice(this, clip);
        if (clip.IsLoaded)
        {
            clip.Unloading -= OnClipUnloading;
            clip.Unloading += OnClipUnloading;
        }
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Effective gain of a voice on the output.</summary>
    protected float GainOf(AudioVoice v) => v.Volume * _masterVolume;

    internal void Play(AudioVoice v)
    {
        if (v.IsReleased) return;
        if (!v.Clip.IsLoaded || v.Clip.FrameCount == 0)
        {
            // Nothing to play: a stopped voice reports exactly that.
            v.State = VoiceState.Stopped;
            v.Time = 0;
            return;
        }
        if (v.State != VoiceState.Stopped) OnStop(v);
        v.State = VoiceState.Playing;
        v.LoopCount = 0;
        if (!_pausedAll) OnPlay(v);
    }

    internal void Pause(AudioVoice v)
    {
        if (v.State != VoiceState.Playing) return;
        v.State = VoiceState.Paused;
        if (!_pausedAll) OnPause(v);
    }

    internal void Resume(AudioVoice v)
    {
        if (v.State != VoiceState.Paused) return;
        v.State = VoiceState.Playing;
        if (!_pausedAll) OnResume(v);
    }

    internal void Stop(AudioVoice v)
    {
        if (v.State == VoiceState.Stopped) { v.Time = 0; return; }
        v.State = VoiceState.Stopped;
        v.Time = 0;
        OnStop(v);
    }

    internal void Seek(AudioVoice v, double seconds)
    {
        v.Time = Math.Clamp(seconds, 0, v.Clip.Length);
        if (v.State != VoiceState.Stopped) OnSeek(v);
    }

    internal void Release(AudioVoice v)
    {
        if (v.IsReleased) return;
        Stop(v);
        v.IsReleased = true;
        OnRelease(v);
        _voices.Remove(v);
    }

    internal void OnSettingsChanged(AudioVoice v)
    {
        if (!v.IsReleased) OnApply(v);
    }

    public void Update(double seconds)
    {
        if (_pausedAll || seconds <= 0) { OnUpdate(); return; }
        _updating.AddRange(_voices);
        foreach (var v in _updating)
        {
            if (v.State != VoiceState.Playing) continue;
            double length = v.Clip.Length;
            v.Time += seconds * v.Pitch;
            if (v.Time < length) continue;
            if (v.Loop && length > 0)
            {
                v.LoopCount += (int)(v.Time / length);
                v.Time %= length;
                OnLooped(v);
            }
            else
            {
                v.State = VoiceState.Stopped;
                v.Time = 0;
                OnFinished(v);
            }
        }
        _updating.Clear();
        OnUpdate();
    }

    private void OnClipUnloading(AudioClip clip)
    {
        foreach (var v in _voices.Where(v => ReferenceEquals(v.Clip, clip)).ToArray()) Stop(v);
        OnClipUnloaded(clip);
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) Release(v);
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Output starts the voice at <see cref="AudioVoice.Time"/>.</summary>
    protected virtual void OnPlay(AudioVoice v) { }
    protected virtual void OnPause(AudioVoice v) { }
    protected virtual void OnResume(AudioVoice v) { }
    protected virtual void OnStop(AudioVoice v) { }
    protected virtual void OnSeek(AudioVoice v) { }
    /// <summary>Volume, pitch, loop or the master volume changed.</summary>
    protected virtual void OnApply(AudioVoice v) { }
    /// <summary>The clock wrapped a looping voice to the start.</summary>
    protected virtual void OnLooped(AudioVoice v) { }
    /// <summary>The clock reached the end of a voice that does not loop.</summary>
    protected virtual void OnFinished(AudioVoice v) { }
    protected virtual void OnRelease(AudioVoice v) { }
    protected virtual void OnClipUnloaded(AudioClip clip) { }
    /// <summary>Once per frame after the clocks advanced (stream refills).</summary>
    protected virtual void OnUpdate() { }
    protected virtual void OnDispose() { }
}
