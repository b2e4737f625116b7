using Emberkit.Engine.Scenes;

namespace Emberkit.Scripting.Engine;

/// <summary>
/// Steps a VM's per-frame event tables from the frame loop: UpdateEvent with the frame time and the
/// unscaled frame time, AfterUpdateEvent after all updates, FixedStepEvent at every fixed step with
/// the fixed step length. A script error in a step is logged and the next frame steps again.
/// </summary>
public sealed class ScriptFrameDriver : Behaviour
{
    /// <summary>The VM to drive; set it right after adding the component.</summary>
    public ScriptVM? VM { get; set; }

    protected override void Start()
    {
        if (VM is null) return;
        try { VM.CheckFrameEventTables(); }
        catch (ScriptException e)
        {
            Host.Log.Exception(e, "script frame driver");
            Enabled = false;
        }
    }

    protected override void Update() => Step(vm => vm.StepUpdate(Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime));

    protected override void AfterUpdate() => Step(static vm => vm.StepAfterUpdate());

    protected override void FixedStep() => Step(vm => vm.StepFixed(Host.Time.FixedDeltaTime));

    private void Step(Action<ScriptVM> step)
    {
        var vm = VM;
        if (vm is null || vm.IsDisposed) return;
        try { step(vm); }
        catch (ScriptException e) { Host.Log.Exception(e, "script frame step"); }
    }
}
