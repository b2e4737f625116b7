using System.Globalization;

namespace Emberkit.Engine.Audio;

/// <summary>
/// A silent device that writes down what reached the output, one line per event ("play clip at 0.000
/// vol 0.50 pitch 1.00"), for tests that check what would have been heard.
/// </summary>
public sealed class RecordingAudioDevice : AudioDeviceBase
{
    private readonly List<string> _events = new();

    /// <summary><inheritdoc/></summary>
    public override string Name => "recording";
    /// <summary>Always false: nothing reaches speakers.</summary>
    public override bool IsAudible => false;

    /// <summary>The lines written so far, oldest first.</summary>
    public IReadOnlyList<string> Events => _events;

    /// <summary>Forgets the lines written so far.</summary>
    public void ClearEvents() => _events.Clear();

    private void Note(string what, AudioVoice v) =>
        _events.Add(string.Create(CultureInfo.InvariantCulture,
            $"{what} {v.Clip.Name} at {v.Time:0.000} vol {GainOf(v):0.00} pitch {v.Pitch:0.00}{(v.Loop ? " loop" : "")}"));

    /// <summary>Writes a "play" line.</summary>
    protected override void OnPlay(AudioVoice v) => Note("play", v);
    /// <summary>Writes a "pause" line.</summary>
    protected override void OnPause(AudioVoice v) => Note("pause", v);
    /// <summary>Writes a "resume" line.</summary>
    protected override void OnResume(AudioVoice v) => Note("resume", v);
    /// <summary>Writes a "stop" line.</summary>
    protected override void OnStop(AudioVoice v) => Note("stop", v);
    /// <summary>Writes a "seek" line.</summary>
    protected override void OnSeek(AudioVoice v) => Note("seek", v);
    /// <summary>Writes a "set" line for a voice that plays or is paused.</summary>
    protected override void OnApply(AudioVoice v) { if (v.State != VoiceState.Stopped) Note("set", v); }
    /// <summary>Writes a "loop" line.</summary>
    protected override void OnLooped(AudioVoice v) => Note("loop", v);
    /// <summary>Writes an "end" line.</summary>
    protected override void OnFinished(AudioVoice v) => Note("end", v);
    /// <summary>Writes an "unload" line with the clip's name.</summary>
    protected override void OnClipUnloaded(AudioClip clip) => _events.Add($"unload {clip.Name}");
}
