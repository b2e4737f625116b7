using Emberkit.Engine.Core;

namespace Emberkit.Engine.Audio;

/// <summary>
/// Plays clips from a scene object on the host's audio device. <see cref="Play"/> plays <see cref="Clip"/>
/// (looping when <see cref="Loop"/> is set); <see cref="PlayOnce"/> plays any clip once on top, without
/// touching the main clip. Defaults: volume 1, pitch 1, no loop, not muted, nothing plays on enable.
/// Disabling the player or deactivating its object stops everything it plays.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private readonly List<(AudioVoice Voice, float Scale)> _oneShots = new();
    private AudioClip? _clip;
    private AudioVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private double? _startAt;

    /// <summary>The main clip. Changing it stops the main clip that plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _main?.Release();
            _main = null;
        }
    }

    /// <summary>Gain 0..1 of everything this player plays.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyAll(); }
    }

    /// <summary>Playback rate; 1 is normal.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Max(0f, value); ApplyAll(); }
    }

    /// <summary>Whether the main clip starts over at its end; default false. One-shots never loop.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_main is not null) _main.Loop = value; }
    }

    /// <summary>Silences the player; playback goes on.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyAll(); }
    }

    /// <summary>Plays <see cref="Clip"/> whenever the player becomes enabled (and at its first frame).</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>True while the main clip or a one-shot plays.</summary>
    public bool IsPlaying => (_main?.IsPlaying ?? false) || _oneShots.Any(o => o.Voice.IsPlaying);

    /// <summary>True while the main clip is paused.</summary>
    public bool IsPaused => _main?.State == VoiceState.Paused;

    /// <summary>Seconds into the main clip. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public double Time
    {
        get => _main is { State: not VoiceState.Stopped } ? _main.Time : _startAt ?? 0;
        set
        {
            if (_main is { State: not VoiceState.Stopped }) _main.Seek(value);
            else _startAt = Math.Max(0, value);
        }
    }

    /// <summary>Starts the main clip from the start (or from a time set while stopped).</summary>
    public void Play()
    {
        if (_clip is null || !IsEnabledInTree) return;
        if (!_clip.IsLoaded)
        {
            Host.Log.Warning($"audio clip '{_clip.Name}' was unloaded and cannot play on '{Name}'");
            return;
        }
        _main ??= AudioSystem.DeviceOf(Host).CreateVoice(_clip);
        _main.Stop();
        Apply(_main, 1f);
        _main.Loop = _loop;
        if (_startAt is { } at) { _main.Seek(at); _startAt = null; }
        _main.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once at this player's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsEnabledInTree || !clip.IsLoaded) return;
        Prune();
        var voice = AudioSystem.DeviceOf(Host).CreateVoice(clip);
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        Apply(voice, scale);
        voice.Play();
        _oneShots.Add((voice, scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main?.Stop();
        foreach (var o in _oneShots) o.Voice.Release();
        _oneShots.Clear();
    }

    /// <summary>Holds the main clip where it is; one-shots play on.</summary>
    public void Pause() => _main?.Pause();

    /// <summary>Goes on with a paused main clip.</summary>
    public void Resume() => _main?.Resume();

    /// <summary>Plays the main clip when <see cref="PlayOnActivate"/> is set.</summary>
    protected override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    // A player set up after it was added (clip given later the same frame) still starts.
    /// <summary>Plays the main clip when <see cref="PlayOnActivate"/> is set and nothing plays yet.</summary>
    protected override void Start()
    {
        if (PlayOnActivate && !IsPlaying) Play();
    }

    /// <summary>Drops the one-shots that have ended.</summary>
    protected override void Update() => Prune();

    /// <summary>Stops the main clip and every one-shot.</summary>
    protected override void OnDeactivated() => Stop();

    /// <summary>Stops everything and releases the voices.</summary>
    protected override void OnTeardown()
    {
        Stop();
        _main?.Release();
        _main = null;
    }

    private void Prune()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Voice.State != VoiceState.Stopped) continue;
            _oneShots[i].Voice.Release();
            _oneShots.RemoveAt(i);
        }
    }

    private void Apply(AudioVoice voice, float scale)
    {
        voice.Volume = _mute ? 0f : _volume * scale;
        voice.Pitch = _pitch;
    }

    private void ApplyAll()
    {
        if (_main is not null) Apply(_main, 1f);
        foreach (var o in _oneShots) Apply(o.Voice, o.Scale);
    }
}
