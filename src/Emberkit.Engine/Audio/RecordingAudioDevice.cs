using System.Globalization;

namespace Emberkit.Engine.Audio;

/// <summary>
/// A silent device that writes down what reached the output, one line per event ("play clip at 0.000
/// vol 0.50 pitch 1.00"), for tests that check what would have been heard.
/// </summary>
public sealed class RecordingAudioDevice : AudioDeviceBase
{
    private readonly List<string> _events = new();

    public override string Name => "recording";
    public override bool IsAudible => false;

    public IReadOnlyList<string> Events => _events;

    public void ClearEvents() => _events.Clear();

    private void Note(string what, AudioVoice v) =>
        _events.Add(string.Create(CultureInfo.InvariantCulture,
            $"{what} {v.Clip.Name} at {v.Time:0.000} vol {GainOf(v):0.00} pitch {v.Pitch:0.00}{(v.Loop ? " loop" : "")}"));

    protected override void OnPlay(AudioVoice v) => Note("play", v);
    protected override void OnPause(AudioVoice v) => Note("pause", v);
    protected override void OnResume(AudioVoice v) => Note("resume", v);
    protected override void OnStop(AudioVoice v) => Note("stop", v);
    protected override void OnSeek(AudioVoice v) => Note("seek", v);
    protected override void OnApply(AudioVoice v) { if (v.State != VoiceState.Stopped) Note("set", v); }
    protected override void OnLooped(AudioVoice v) => Note("loop", v);
    protected override void OnFinished(AudioVoice v) => Note("end", v);
    protected override void OnClipUnloaded(AudioClip clip) => _events.Add($"unload {clip.Name}");
}
