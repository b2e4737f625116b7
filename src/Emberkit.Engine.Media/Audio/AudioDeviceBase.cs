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

    /// <summary><inheritdoc/></summary>
    public abstract string Name { get; }

    /// <summary><inheritdoc/></summary>
    public abstract bool IsAudible { get; }

    /// <summary><inheritdoc/></summary>
    public IReadOnlyCollection<AudioVoice> Voices => _voices;

    /// <summary><inheritdoc/></summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var v in _voices) OnSettingsChanged(v);
        }
    }

    /// <summary><inheritdoc/></summary>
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

    /// <summary><inheritdoc/></summary>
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

    /// <summary><inheritdoc/></summary>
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

    /// <summary>Releases every voice, then lets the subclass close its output.</summary>
    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) Release(v);
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Output starts the voice at <see cref="AudioVoice.Time"/>.</summary>
    protected virtual void OnPlay(AudioVoice v) { }
    /// <summary>Output holds the voice where it is.</summary>
    protected virtual void OnPause(AudioVoice v) { }
    /// <summary>Output goes on with a held voice.</summary>
    protected virtual void OnResume(AudioVoice v) { }
    /// <summary>Output stops the voice; it starts at <see cref="AudioVoice.Time"/> if played again.</summary>
    protected virtual void OnStop(AudioVoice v) { }
    /// <summary>Output moves a playing or paused voice to <see cref="AudioVoice.Time"/>.</summary>
    protected virtual void OnSeek(AudioVoice v) { }
    /// <summary>Volume, pitch, loop or the master volume changed.</summary>
    protected virtual void OnApply(AudioVoice v) { }
    /// <summary>The clock wrapped a looping voice to the start.</summary>
    protected virtual void OnLooped(AudioVoice v) { }
    /// <summary>The clock reached the end of a voice that does not loop.</summary>
    protected virtual void OnFinished(AudioVoice v) { }
    /// <summary>The voice is gone for good (already stopped); output drops what it holds for it.</summary>
    protected virtual void OnRelease(AudioVoice v) { }
    /// <summary>The clip's samples were freed (its voices already stopped); output drops its copy of them.</summary>
    protected virtual void OnClipUnloaded(AudioClip clip) { }
    /// <summary>Once per frame after the clocks advanced (stream refills).</summary>
    protected virtual void OnUpdate() { }
    /// <summary>The device is being disposed, after every voice was released; output closes.</summary>
    protected virtual void OnDispose() { }
}
