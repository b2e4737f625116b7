using Emberkit.Engine.Audio;
using Emberkit.Engine.Logging;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Audio;

/// <summary>
/// Plays voices through Raylib's audio device. Each clip is uploaded once as a sound; each voice plays
/// an alias of it (shared samples, own playback state), or a sound cut from the seek point when it
/// starts past the beginning. The shared clock of <see cref="AudioDeviceBase"/> decides when a voice
/// loops or ends; this class only mirrors that on the output.
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDeviceBase
{
    private readonly List<AudioClip> _uploaded = new();
    private bool _closed;

    private RaylibAudioDevice() { }

    /// <summary><inheritdoc/></summary>
    public override string Name => "raylib";
    /// <summary>True until the device is disposed and the sound output closed.</summary>
    public override bool IsAudible => !_closed;

    /// <summary>
    /// Opens the system's sound output; when none opens, logs why and returns the null device, so the
    /// game plays on silently with the same playback clock.
    /// </summary>
    public static IAudioDevice OpenOrNull(EngineLog log)
    {
        try
        {
            // The device's own complaint is Raylib's warning line; the log line below says the same.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool silenced = AlsaMessages.Silence();
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                if (silenced) AlsaMessages.Restore();
                log.Info("audio: sound output opened");
                return new RaylibAudioDevice();
            }
            log.Warning("audio: no sound output could be opened; sound plays silently on the null device");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"audio: the native audio library is not available ({ex.Message}); sound plays silently on the null device");
        }
        return new NullAudioDevice();
    }

    private sealed class Voice
    {
        public Sound Alias;
        public Sound? Cut;
        public Sound Active => Cut ?? Alias;
    }

    private Sound? BaseSound(AudioClip clip)
    {
        if (clip.DeviceCopy is Sound s) return s;
        if (clip.Samples is not { } samples || clip.FrameCount == 0) return null;
        var sound = Upload(samples, 0, clip.FrameCount, clip);
        clip.DeviceCopy = sound;
        _uploaded.Add(clip);
        return sound;
    }

    private static Sound Upload(float[] samples, int firstFrame, int frames, AudioClip clip)
    {
        fixed (float* p = samples)
        {
            // The sound converts and copies the samples, so the array need not outlive this call.
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p + (long)firstFrame * clip.Channels,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private Voice? HandleOf(AudioVoice v)
    {
        if (v.Handle is Voice h) return h;
        if (BaseSound(v.Clip) is not { } sound) return null;
        h = new Voice { Alias = Raylib.LoadSoundAlias(sound) };
        v.Handle = h;
        return h;
    }

    private static void DropCut(Voice h)
    {
        if (h.Cut is not { } cut) return;
        Raylib.StopSound(cut);
        Raylib.UnloadSound(cut);
        h.Cut = null;
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnPlay(AudioVoice v)
    {
        if (HandleOf(v) is not { } h) return;
        DropCut(h);
        int first = (int)Math.Min(v.Clip.FrameCount - 1, v.Time * v.Clip.SampleRate);
        if (first > 0 && v.Clip.Samples is { } samples) h.Cut = Upload(samples, first, v.Clip.FrameCount - first, v.Clip);
        Apply(h, v);
        Raylib.PlaySound(h.Active);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnPause(AudioVoice v)
    {
        if (v.Handle is Voice h) Raylib.PauseSound(h.Active);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnResume(AudioVoice v)
    {
        if (v.Handle is Voice h) Raylib.ResumeSound(h.Active);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnStop(AudioVoice v)
    {
        if (v.Handle is not Voice h) return;
        Raylib.StopSound(h.Alias);
        DropCut(h);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnSeek(AudioVoice v)
    {
        bool paused = v.State == VoiceState.Paused;
        OnStop(v);
        OnPlay(v);
        if (paused) OnPause(v);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnApply(AudioVoice v)
    {
        if (v.Handle is Voice h) Apply(h, v);
    }

    private void Apply(Voice h, AudioVoice v)
    {
        Raylib.SetSoundVolume(h.Active, GainOf(v));
        Raylib.SetSoundPitch(h.Active, Math.Max(0.01f, v.Pitch));
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnLooped(AudioVoice v)
    {
        if (v.Handle is not Voice h) return;
        DropCut(h);
        Apply(h, v);
        Raylib.PlaySound(h.Alias);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnFinished(AudioVoice v) => OnStop(v);

    /// <summary><inheritdoc/></summary>
    protected override void OnRelease(AudioVoice v)
    {
        if (v.Handle is not Voice h) return;
        DropCut(h);
        Raylib.StopSound(h.Alias);
        Raylib.UnloadSoundAlias(h.Alias);
        v.Handle = null;
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnClipUnloaded(AudioClip clip)
    {
        // Aliases share the clip's samples: they go before the sound they point into.
        foreach (var v in Voices)
            if (ReferenceEquals(v.Clip, clip)) OnRelease(v);
        if (clip.DeviceCopy is Sound s) Raylib.UnloadSound(s);
        clip.DeviceCopy = null;
        _uploaded.Remove(clip);
    }

    /// <summary><inheritdoc/></summary>
    protected override void OnDispose()
    {
        if (_closed) return;
        foreach (var clip in _uploaded.ToArray()) OnClipUnloaded(clip);
        _closed = true;
        Raylib.CloseAudioDevice();
    }
}
