namespace Emberkit.Engine.Audio;

public enum VoiceState
{
    Stopped,
    Playing,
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

    public AudioDeviceBase Device { get; }

    public AudioClip Clip { get; }

    public VoiceState State { get; internal set; }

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

    public void Play() => Device.Play(this);
    public void Pause() => Device.Pause(this);
    public void Resume() => Device.Resume(this);
    public void Stop() => Device.Stop(this);
    public void Seek(double seconds) => Device.Seek(this, seconds);
    public void Release() => Device.Release(this);
}
