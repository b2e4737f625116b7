/*
 * Drives each behaviour through waking, activation, its first-frame step, the frame steps and
 * teardown. Attaching to an active object or activating that object wakes a behaviour once, and
 * RefreshEnabled then puts it in the update lists its hooks ask for and queues its first-frame
 * step. Flags on the behaviour itself record how far it has come, so repeated or nested calls do
 * not repeat a step. Exceptions from steps go to the host's log and do not stop the others.
 */
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Core;

/// <summary>
/// Runs the behaviour steps: wakes behaviours, tracks which are active and enabled, queues first-frame
/// steps, and walks the update lists in the frame loop.
/// </summary>
internal sealed class Lifecycle
{
    private const int UpdateSlot = 0, LateSlot = 1, FixedSlot = 2;

    private readonly GameHost _host;
    private readonly BehaviourList _update = new(UpdateSlot);
    private readonly BehaviourList _late = new(LateSlot);
    private readonly BehaviourList _fixed = new(FixedSlot);
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startSpare = new();
    private readonly Action<Behaviour, Exception> _onError;

    public Lifecycle(GameHost host)
    {
        _host = host;
        _onError = (b, ex) => _host.Log.Exception(ex, $"in {b}");
    }

    public int UpdateCount => _update.Count;

    public void OnBehaviourAttached(Behaviour b)
    {
        if (b.SceneObject.IsActiveInTree) Awaken(b);
    }

    private void Awaken(Behaviour b)
    {
        // Set before the step runs, so an activation caused by the step itself goes to
        // RefreshEnabled instead of waking the behaviour again.
        b.Awoken = true;
        Guard(b, static x => x.RunAwake());
        if (!b.IsDestroyed && !b.IsDestroyPending) RefreshEnabled(b);
    }

    /// <summary>Brings the enabled notification in line with the behaviour's current state.</summary>
    public void RefreshEnabled(Behaviour b)
    {
        bool should = b.Awoken && b.IsEnabledInTree;
        if (should && !b.EnableNotified)
        {
            b.EnableNotified = true;
            if (b.Hooks.Update) _update.Add(b);
            if (b.Hooks.AfterUpdate) _late.Add(b);
            if (b.Hooks.FixedStep) _fixed.Add(b);
            Guard(b, static x => x.RunOnActivated());
            // The activation step may have disabled the behaviour again, so the flag is read once
            // more. StartQueued prevents a second entry when it is switched off and on before its
            // start.
            if (!b.Started && !b.StartQueued && b.EnableNotified)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else if (!should && b.EnableNotified)
        {
            Disable(b);
        }
    }

    private void Disable(Behaviour b)
    {
        b.EnableNotified = false;
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        Guard(b, static x => x.RunOnDeactivated());
    }

    public void OnObjectActivated(SceneObject o)
    {
        // Iterates over a copy, since steps may attach or remove components.
        foreach (var c in o.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (!b.Awoken) Awaken(b);
            else RefreshEnabled(b);
        }
    }

    public void OnObjectDeactivated(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            RefreshEnabled(b);
            // Tasks end with their object's activity; invocations only pause.
            _host.Tasks.StopAll(b);
        }
    }

    public void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.EnableNotified) Disable(b);
        if (b.Awoken) Guard(b, static x => x.RunOnTeardown());
        Guard(b, static x => x.RunDropListeners());
        // Marked only after the steps above, so they still run on a behaviour that does not count
        // as destroyed.
        b.IsDestroyed = true;
        _host.Tasks.StopAll(b);
        _host.Invocations.CancelAll(b);
        b.SceneObject.RemoveComponentNow(b);
    }

    /// <summary>Runs the first-frame step of every behaviour that became active and enabled since the last call.</summary>
    public void RunPendingStarts()
    {
        // Swapping the lists lets start steps queue more behaviours during the walk. If A's start
        // attaches B to an active object, B lands in the other list and starts on the next pass of
        // this same call.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startSpare) = (_startSpare, _startQueue);
            foreach (var b in _startSpare)
            {
                b.StartQueued = false;
                // A behaviour disabled while waiting is dropped unstarted; with StartQueued
                // cleared, enabling it later queues it again.
                if (b.IsDestroyed || b.Started || !b.EnableNotified) continue;
                b.Started = true;
                Guard(b, static x => x.RunStart());
            }
            _startSpare.Clear();
        }
    }

    public void RunUpdate() => _update.ForEach(static b => b.RunUpdate(), _onError);
    public void RunAfterUpdate() => _late.ForEach(static b => b.RunAfterUpdate(), _onError);
    public void RunFixedStep() => _fixed.ForEach(static b => b.RunFixedStep(), _onError);

    public void Broadcast(Action<Behaviour> step)
    {
        foreach (var root in _host.Scenes.AllRoots())
            foreach (var b in root.AllComponentsBelow<Behaviour>())
                if (b.Awoken) Guard(b, step);
    }

    private void Guard(Behaviour b, Action<Behaviour> step)
    {
        try { step(b); }
        catch (Exception ex) { _onError(b, ex); }
    }
}
