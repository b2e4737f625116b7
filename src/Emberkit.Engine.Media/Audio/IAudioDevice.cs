namespace Emberkit.Engine.Audio;

/// <summary>
/// Where sound goes: a host service (see <see cref="AudioSystem"/>). Every device keeps the same clock
/// for its voices; the null device has no output but otherwise behaves like a real one.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Short name for logs: "null", "recording", "raylib".</summary>
    string Name { get; }

    /// <summary>True when the device really reaches speakers.</summary>
    bool IsAudible { get; }

    /// <summary>Gain over every voice, 0..1 (the listener sets it).</summary>
    float MasterVolume { get; set; }

    /// <summary>While true no voice advances (the listener's pause).</summary>
    bool IsPausedAll { get; set; }

    /// <summary>Every voice made on this device and not yet released.</summary>
    IReadOnlyCollection<AudioVoice> Voices { get; }

    /// <summary>A new, stopped voice for <paramref name="clip"/>.</summary>
    AudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances every playing voice by <paramref name="seconds"/> of real time (once per frame).</summary>
    void Update(double seconds);
}
