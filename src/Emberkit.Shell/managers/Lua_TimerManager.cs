using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The interval timer manager: once per <see cref="Interval"/> it calls <see cref="ITimerBehaviour.TimerUpdate"/>
/// on every registered entry that is neither stopped nor marked. It starts ticking every second when it
/// starts and lives only through start-up and the update check: the game manager removes it when the
/// scripts start. The tick runs on the main thread from the engine's repeating invocation.
/// </summary>
[ScriptClass]
public class Lua_TimerManager : MVC_Manager
{
    private readonly List<TimerInfo> objects = new();
    private float interval;

    /// <summary>The tick period in seconds; setting it does not reschedule (see <see cref="StartTimer"/>).</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The registered entries in order (host code and tests).</summary>
    [ScriptHidden]
    public IReadOnlyList<TimerInfo> Entries => objects;

    /// <summary>Made by the start-up command (fourth manager).</summary>
    public Lua_TimerManager() { }

    /// <summary>Starts ticking once per second.</summary>
    protected override void Start() => StartTimer(1.0f);

    /// <summary>
    /// Sets the interval and schedules a tick now and then every <paramref name="value"/> seconds. Each call
    /// adds another schedule; <see cref="StopTimer"/> cancels them all.
    /// </summary>
    public void StartTimer(float value)
    {
        interval = value;
        if (!(value > 0))
        {
            // A schedule needs a positive period; anything else would tick without end in one frame.
            Host.Log.Error($"[TimerManager] StartTimer needs a positive interval, got {value}");
            return;
        }
        RunRepeating(Run, 0f, value);
    }

    /// <summary>Cancels every scheduled tick; the entries stay.</summary>
    public void StopTimer() => CancelRuns();

    /// <summary>Appends <paramref name="info"/> unless it is already registered.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) return;
        if (info.target is not ITimerBehaviour)
            Host.Log.Warning($"[TimerManager] {info.className}: the target has no TimerUpdate and will not be updated");
        objects.Add(info);
    }

    /// <summary>Marks a registered entry for removal at the end of the next tick.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    /// <summary>Pauses a registered entry.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Takes back a removal mark of a registered entry (a paused entry stays paused).</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    /// <summary>One tick: updates the live entries (including those an update appends), then drops the marked ones.</summary>
    private void Run()
    {
        if (objects.Count == 0) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop || info.target is not ITimerBehaviour target) continue;
            try { target.TimerUpdate(); }
            catch (Exception ex) { Host.Log.Exception(ex, $"[TimerManager] TimerUpdate of {info.className} failed"); }
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
