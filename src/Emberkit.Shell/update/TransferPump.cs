using System.Collections.Concurrent;
using Emberkit.Engine.Web;

namespace Emberkit.Shell.Update;

/// <summary>One file a transfer run hands to the pump: its entry text, name, attempt and size from the list.</summary>
public sealed record TransferJob(string Entry, string Name, int Attempt, long Size, Func<WebRequest> Request);

/// <summary>
/// Keeps up to <see cref="Slots"/> transfers running without waiting for frames: when one finishes, the next
/// queued job starts at once, on the thread that finished it, while the main thread only collects the
/// finished ones once a frame (<see cref="TryTakeFinished"/>). What is in flight is also bound by the list's
/// sizes (<see cref="ByteBudget"/>; a job larger than the budget runs alone), so many small files share the
/// slots freely and a few large ones do not pile up.
/// </summary>
public sealed class TransferPump(int slots, long byteBudget, Func<WebRequest, WebRequest> send) : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Queue<TransferJob> _queue = new();
    private readonly List<(TransferJob Job, WebRequest Request)> _running = [];
    private readonly ConcurrentQueue<(TransferJob Job, WebRequest Request)> _finished = new();
    private long _bytesInFlight;
    private bool _paused;
    private bool _disposed;

    /// <summary>The most transfers running at once (at least 1).</summary>
    public int Slots { get; } = Math.Max(1, slots);

    /// <summary>The most bytes, by the list's sizes, in flight at once; a larger job runs alone.</summary>
    public long ByteBudget { get; } = byteBudget;

    /// <summary>Jobs waiting for a slot.</summary>
    public int Queued
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Transfers running now.</summary>
    public int Running
    {
        get { lock (_gate) return _running.Count; }
    }

    /// <summary>While paused (the network is gone), no queued job starts; running ones go on.</summary>
    public bool Paused
    {
        get { lock (_gate) return _paused; }
        set
        {
            lock (_gate) _paused = value;
            if (!value) Pump();
        }
    }

    /// <summary>Queues a job; it starts as soon as a slot and the budget allow.</summary>
    public void Add(TransferJob job)
    {
        lock (_gate) _queue.Enqueue(job);
        Pump();
    }

    /// <summary>A finished transfer (its outcome is published), oldest first.</summary>
    public bool TryTakeFinished(out TransferJob job, out WebRequest request)
    {
        if (_finished.TryDequeue(out var done))
        {
            (job, request) = done;
            return true;
        }
        (job, request) = (null!, null!);
        return false;
    }

    /// <summary>The running transfers' progress (each 0 to 1) and the oldest one's, for the progress bars.</summary>
    public (float Sum, int Count, float Oldest) Progress()
    {
        lock (_gate)
        {
            float sum = 0;
            foreach (var (_, request) in _running) sum += request.ReceiveProgress;
            return (sum, _running.Count, _running.Count > 0 ? _running[0].Request.ReceiveProgress : 0);
        }
    }

    private void Pump()
    {
        while (true)
        {
            TransferJob job;
            WebRequest request;
            lock (_gate)
            {
                if (_disposed || _paused || _queue.Count == 0 || _running.Count >= Slots) return;
                var next = _queue.Peek();
                if (_running.Count > 0 && _bytesInFlight + next.Size > ByteBudget) return;
                job = _queue.Dequeue();
                request = job.Request();
                _running.Add((job, request));
                _bytesInFlight += job.Size;
            }
            send(request).Finished.ContinueWith(_ => Done(job, request), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void Done(TransferJob job, WebRequest request)
    {
        lock (_gate)
        {
            _running.RemoveAll(r => ReferenceEquals(r.Request, request));
            _bytesInFlight -= job.Size;
            if (_disposed) return;
        }
        _finished.Enqueue((job, request));
        Pump();
    }

    /// <summary>Drops the queue and releases the running transfers (a run that ends early leaves nothing running).</summary>
    public void Dispose()
    {
        List<WebRequest> running;
        lock (_gate)
        {
            _disposed = true;
            _queue.Clear();
            running = [.. _running.Select(r => r.Request)];
        }
        foreach (var r in running) r.Dispose();
        while (_finished.TryDequeue(out var done)) done.Request.Dispose();
    }
}
