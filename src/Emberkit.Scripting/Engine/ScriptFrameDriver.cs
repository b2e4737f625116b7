using Emberkit.Engine.Core;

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

    /// <summary>
    /// Checks that the VM has its frame event tables; when it does not, logs why and turns the driver off.
    /// </summary>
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

    // Each step is written out rather than passed as a lambda: a lambda that reads the host would be a
    // new object every frame.
    /// <summary>Steps UpdateEvent with the frame's scaled and unscaled lengths.</summary>
    protected override void Update()
    {
        if (LiveVM() is not { } vm) return;
        try { vm.StepUpdate(Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime); }
        catch (ScriptException e) { Report(e); }
    }

    /// <summary>Steps AfterUpdateEvent once every update of the frame has run.</summary>
    protected override void AfterUpdate()
    {
        if (LiveVM() is not { } vm) return;
        try { vm.StepAfterUpdate(); }
        catch (ScriptException e) { Report(e); }
    }

    /// <summary>Steps FixedStepEvent with the fixed step length.</summary>
    protected override void FixedStep()
    {
        if (LiveVM() is not { } vm) return;
        try { vm.StepFixed(Host.Time.FixedDeltaTime); }
        catch (ScriptException e) { Report(e); }
    }

    private ScriptVM? LiveVM() => VM is { IsDisposed: false } vm ? vm : null;

    private void Report(ScriptException e) => Host.Log.Exception(e, "script frame step");
}
