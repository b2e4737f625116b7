namespace Emberkit.Engine.Audio;

/// <summary>Where a voice is in its playback.</summary>
public enum VoiceState
{
    /// <summary>Not playing; the time is 0 unless sought since.</summary>
    Stopped,

    /// <summary>Playing: the time advances every frame.</summary>
    Playing,

    /// <summary>Held at its time until resumed.</summary>
    Paused,
}

/// <summary>
/// One playback of a clip on an audio device: its position, volume, pitch and looping. The device keeps
/// the clock, so a voice reports its state and time the same way whether or not a sound card plays it.
/// </summary>
public sealed class AudioVoice
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    internal AudioVoice(AudioDeviceBase device, AudioClip clip)
    {
        Device = device;
        Clip = clip;
    }

    /// <summary>The device that made the voice and keeps its clock.</summary>
    public AudioDeviceBase Device { get; }

    /// <summary>The clip the voice plays.</summary>
    public AudioClip Clip { get; }

    /// <summary>Stopped, playing or paused; a voice whose clip ends without looping goes back to stopped.</summary>
    public VoiceState State { get; internal set; }

    /// <summary>True while <see cref="State"/> is <see cref="VoiceState.Playing"/> (also while the listener pauses everything).</summary>
    public bool IsPlaying => State == VoiceState.Playing;

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>True once <see cref="Release"/> ran; a released voice does nothing.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>Times the voice wrapped around from the end to the start.</summary>
    public int LoopCount { get; internal set; }

    /// <summary>Gain 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Device.OnSettingsChanged(this);
        }
    }

    /// <summary>Playback rate: 1 is normal, 2 plays twice as fast and an octave higher; never below 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = Math.Max(0f, value);
            if (p == _pitch) return;
            _pitch = p;
            Device.OnSettingsChanged(this);
        }
    }

    /// <summary>Whether the voice wraps to the start at the clip's end instead of stopping; default false.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            Device.OnSettingsChanged(this);
        }
    }

    /// <summary>Device-owned playback handle (opaque to everything else).</summary>
    public object? Handle { get; set; }

    /// <summary>Starts playing from <see cref="Time"/>; a voice whose clip is unloaded or empty stays stopped, a released one does nothing.</summary>
    public void Play() => Device.Play(this);
    /// <summary>Holds a playing voice at its time; does nothing otherwise.</summary>
    public void Pause() => Device.Pause(this);
    /// <summary>Goes on with a paused voice; does nothing otherwise.</summary>
    public void Resume() => Device.Resume(this);
    /// <summary>Stops the voice and puts its time back to 0.</summary>
    public void Stop() => Device.Stop(this);
    /// <summary>Moves to <paramref name="seconds"/> into the clip, kept within 0 and the clip's length; a stopped voice starts there when played.</summary>
    public void Seek(double seconds) => Device.Seek(this, seconds);
    /// <summary>Stops the voice and removes it from its device; afterwards every call on it does nothing.</summary>
    public void Release() => Device.Release(this);
}
