using System.Collections;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Timing;

namespace Emberkit.Engine.Tasks;

/// <summary>
/// A routine run on the main thread by the frame loop. It runs until it yields a wait, and is resumed
/// by the scheduler when the wait is over. It is itself a pending operation, so tasks can wait on tasks.
/// </summary>
public sealed class ResumableTask : IPendingOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal ResumableTask(IEnumerator routine, ITaskOwner? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    /// <summary>
    /// What the task belongs to (a behaviour): the task is stopped when its owner becomes inactive or is destroyed.
    /// Null for a task that lives until it ends.
    /// </summary>
    public ITaskOwner? Owner { get; }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task ended because it was stopped rather than by finishing or failing.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if any (it is also logged).</summary>
    public Exception? Error { get; private set; }

    internal WaitKind Kind;
    internal double WakeTime;
    internal bool WakeUnscaled;
    internal ConditionWait? Condition;
    internal IPendingOperation? Operation;
    internal long LastStepFrame = -1;

    /// <summary>Stops the task; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Condition = null;
        Operation = null;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(GameTime time, EngineLog log)
    {
        LastStepFrame = time.FrameCount;
        try
        {
            while (_stack.Count > 0 && !IsDone)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                SetWait(time, top.Current);
                return;
            }
        }
        catch (Exception ex)
        {
            Error = ex;
            log.Exception(ex, Owner is null ? "in a resumable task" : $"in a resumable task of {Owner}");
        }
        if (!IsDone) Finish();
    }

    private void SetWait(GameTime time, object? yielded)
    {
        Condition = null;
        Operation = null;
        switch (yielded)
        {
            case null:
            case NextFrameWait:
                Kind = WaitKind.NextFrame;
                break;
            case EndOfFrameWait:
                Kind = WaitKind.EndOfFrame;
                break;
            case FixedStepWait:
                Kind = WaitKind.FixedStep;
                break;
            case SecondsWait s:
                Kind = WaitKind.Time;
                WakeUnscaled = s.Unscaled;
                WakeTime = (s.Unscaled ? time.UnscaledTime : time.Time) + s.Duration;
                break;
            case ConditionWait c:
                Kind = WaitKind.Condition;
                Condition = c;
                break;
            case IPendingOperation op:
                Kind = WaitKind.Operation;
                Operation = op;
                break;
            default:
                // Unknown values behave like a frame wait, as game code often yields numbers or flags.
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>Whether the current wait is over, for waits checked in the frame phase.</summary>
    internal bool IsReady(GameTime time) => Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Time => (WakeUnscaled ? time.UnscaledTime : time.Time) >= WakeTime - 1e-9,
        WaitKind.Condition => Condition!.IsMet,
        WaitKind.Operation => Operation!.IsDone,
        _ => false,
    };
}

internal enum WaitKind
{
    NextFrame,
    Time,
    Condition,
    Operation,
    EndOfFrame,
    FixedStep,
}
