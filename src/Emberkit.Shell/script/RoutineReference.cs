using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

/// <summary>
/// A running script wait as scripts hold it: opaque to them (it is no script class, so it has no members
/// there); they can pass it to <c>StopCoroutine</c>, or to <c>Yield</c> to wait until it is over. It owns
/// the wait's script references and releases them when the wait ends, however it ends.
/// </summary>
public sealed class RoutineReference : IPendingOperation
{
    private ScriptFunction? _callback;
    private ScriptReference? _held;
    private bool _callbackStarted;

    internal RoutineReference(ScriptFunction? callback, ScriptReference? held)
    {
        _callback = callback;
        _held = held;
    }

    /// <summary>The task the wait runs as, on the waits' host behaviour.</summary>
    internal ResumableTask? Task { get; private set; }

    /// <summary>True once the wait has called back, failed or been stopped.</summary>
    public bool IsDone => Task is null || Task.IsDone;

    internal void Start(Behaviour mb, object? wait)
    {
        Task = mb.StartTask(Run(mb, wait));
        // A task refused by an inactive or destroyed host never runs its routine, so nothing else releases.
        if (Task.WasStopped) Release();
    }

    private IEnumerator Run(Behaviour mb, object? wait)
    {
        try
        {
            // A host routine runs as a task of its own; yielding it directly would run it inside this one.
            if (wait is IEnumerator routine) yield return mb.StartTask(routine);
            else yield return wait;
            _callbackStarted = true;
            var callback = _callback;
            if (ScriptFunction.IsLive(callback)) callback!.Call();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Stops the wait before its callback; once the callback has begun this does nothing.</summary>
    internal void Stop()
    {
        if (_callbackStarted || Task is null || Task.IsDone) return;
        Task.Stop();
        Release();
    }

    private void Release()
    {
        _callback?.Release();
        _callback = null;
        _held?.Release();
        _held = null;
    }

    /// <inheritdoc/>
    public override string ToString() => IsDone ? "routine (over)" : "routine";
}
