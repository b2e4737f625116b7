using System.Collections.Concurrent;

namespace Emberkit.Engine.Core;

/// <summary>
/// Actions posted from any thread, run on the main thread at the start of the next frame in posting order.
/// Other threads never touch the scene or the VM directly: they post here.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    /// <summary>Actions waiting to run.</summary>
    public int Count => _actions.Count;

    /// <summary>
    /// Queues <paramref name="action"/> for the start of the next frame; any thread may post. An action that throws
    /// is logged and the others still run.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    /// <summary>Runs the actions queued when the drain began; actions posted meanwhile wait for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int count = _actions.Count;
        for (int i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { onError(ex); }
        }
    }
}
