using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Core;

/// <summary>A behaviour that records every step it receives, into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public Action<Probe>? OnUpdate;

    private void Note(string step) => Journal.Add($"{SceneObject.Name}.{step}");

    protected override void Awake() => Note("Awake");
    protected override void OnActivated() => Note("OnActivated");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void AfterUpdate() => Note("AfterUpdate");
    protected override void FixedStep() => Note("FixedStep");
    protected override void OnDeactivated() => Note("OnDeactivated");
    protected override void OnTeardown() => Note("OnTeardown");
    protected override void OnPauseChanged(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnQuitting() => Note("Quit");
}

/// <summary>A behaviour with no per-frame steps, standing for the many idle components of a real scene.</summary>
internal sealed class Idle : Behaviour;

internal sealed class Receiver : Behaviour
{
    public List<string> Got { get; } = new();
    public void OnDeviceReply(string text) => Got.Add(text);

    // Private methods are reached through the generated table too (as the device side and delayed calls name them).
    private void OnQuietReply(string text) => Got.Add("quiet " + text);
    private void Ping() => Got.Add("ping");
}
