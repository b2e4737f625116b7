using System.Collections;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Timing;

namespace Emberkit.Engine.Tasks;

/// <summary>
/// Keeps the waiting resumable tasks and resumes them at their point of the frame: frame waits after the
/// updates, fixed-step waits after each fixed step, end-of-frame waits after rendering. A task never
/// resumes in the frame it last ran in, except for end-of-frame waits, so a wait of 0 seconds always
/// lasts until the next frame.
/// </summary>
public sealed class ResumableTasks
{
    private readonly GameTime _time;
    private readonly EngineLog _log;
    private List<ResumableTask> _frame = new(), _frameSpare = new();
    private List<ResumableTask> _endOfFrame = new(), _endSpare = new();
    private List<ResumableTask> _fixed = new(), _fixedSpare = new();
    private readonly Dictionary<ITaskOwner, List<ResumableTask>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal ResumableTasks(GameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Tasks waiting to resume, of every kind of wait.</summary>
    public int WaitingCount => _frame.Count + _endOfFrame.Count + _fixed.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait. With no owner it lives until it ends.</summary>
    public ResumableTask Start(IEnumerator routine, ITaskOwner? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new ResumableTask(routine, owner);
        if (owner is not null)
        {
            if (owner.IsDestroyed || !owner.IsActive)
            {
                _log.Warning($"a resumable task cannot start on {owner}: its object is inactive or destroyed");
                task.Stop();
                return task;
            }
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<ResumableTask>();
            list.Add(task);
        }
        task.Step(_time, _log);
        Enqueue(task);
        return task;
    }

    /// <summary>Stops every task <paramref name="owner"/> started; they never resume.</summary>
    public void StopAll(ITaskOwner owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var t in list) t.Stop();
    }

    private void Enqueue(ResumableTask task)
    {
        if (task.IsDone) { Forget(task); return; }
        switch (task.Kind)
        {
            case WaitKind.EndOfFrame: _endOfFrame.Add(task); break;
            case WaitKind.FixedStep: _fixed.Add(task); break;
            default: _frame.Add(task); break;
        }
    }

    private void Forget(ResumableTask task)
    {
        if (task.Owner is null || !_byOwner.TryGetValue(task.Owner, out var list)) return;
        list.Remove(task);
        if (list.Count == 0) _byOwner.Remove(task.Owner);
    }

    internal void RunFramePhase()
    {
        long frame = _time.FrameCount;
        (_frame, _frameSpare) = (_frameSpare, _frame);
        foreach (var task in _frameSpare)
        {
            if (task.IsDone) { Forget(task); continue; }
            bool ready;
            try { ready = task.LastStepFrame < frame && task.IsReady(_time); }
            catch (Exception ex)
            {
                _log.Exception(ex, "in the condition of a resumable task");
                task.Stop();
                Forget(task);
                continue;
            }
            if (!ready) { _frame.Add(task); continue; }
            task.Step(_time, _log);
            Enqueue(task);
        }
        _frameSpare.Clear();
    }

    internal void RunEndOfFramePhase() => RunList(ref _endOfFrame, ref _endSpare);

    internal void RunFixedPhase() => RunList(ref _fixed, ref _fixedSpare);

    private void RunList(ref List<ResumableTask> list, ref List<ResumableTask> spare)
    {
        (list, spare) = (spare, list);
        foreach (var task in spare)
        {
            if (task.IsDone) { Forget(task); continue; }
            task.Step(_time, _log);
            Enqueue(task);
        }
        spare.Clear();
    }
}
