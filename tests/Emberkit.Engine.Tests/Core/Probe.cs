using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.Tests.Core;

/// <summary>A behaviour that records every step it receives, into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public Action<Probe>? OnUpdate;

    private void Note(string step) => Journal.Add($"{SceneObject.Name}.{step}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnPauseChanged(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnQuitting() => Note("Quit");
}

/// <summary>A behaviour with no per-frame steps, standing for the many idle components of a real scene.</summary>
internal sealed class Idle : Behaviour;

internal sealed class Receiver : Behaviour
{
    public List<string> Got { get; } = new();
    public void OnDeviceReply(string text) => Got.Add(text);
}
