using System.Collections.Concurrent;
using Emberkit.Engine.Web;

namespace Emberkit.Shell.Update;

/// <summary>One file a transfer run hands to the pump: its entry text, name, attempt and size from the list.</summary>
public sealed record TransferJob(string Entry, string Name, int Attempt, long Size, Func<WebRequest> Request);

/// <summary>
/// Keeps up to <see cref="Slots"/> transfers (<see cref="SmallSlots"/> of small files) running without waiting for frames: when one finishes, the next
/// queued job starts at once, on the thread that finished it, while the main thread only collects the
/// finished ones once a frame (<see cref="TryTakeFinished"/>). What is in flight is also bound by the list's
/// sizes (<see cref="ByteBudget"/>; a job larger than the budget runs alone), so many small files share the
/// slots freely and a few large ones do not pile up. The main thread reads the running transfers' progress
/// without the lock: a frame loop that runs flat out would otherwise take it thousands of times a second and,
/// whenever it is preempted holding it, stall every transfer that finishes meanwhile.
/// </summary>
public sealed class TransferPump : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Queue<TransferJob> _queue = new();
    private readonly ConcurrentQueue<(TransferJob Job, WebRequest Request)> _finished = new();
    private readonly Func<WebRequest, WebRequest> _send;
    // The running transfers by slot, with the order they started in (for the oldest one's progress).
    private readonly WebRequest?[] _slots;
    private readonly long[] _startedAt;
    private long _starts;
    private int _running;
    private long _bytesInFlight;
    private bool _paused;
    private bool _disposed;

    /// <summary>
    /// Up to <paramref name="slots"/> transfers, or <paramref name="smallSlots"/> while the next job is a small
    /// one (under <paramref name="smallSize"/> bytes), and at most <paramref name="byteBudget"/> of the list's
    /// bytes; each request goes out through <paramref name="send"/>.
    /// </summary>
    public TransferPump(int slots, long byteBudget, Func<WebRequest, WebRequest> send, int smallSlots = 0, long smallSize = 0)
    {
        Slots = Math.Max(1, slots);
        SmallSlots = Math.Max(Slots, smallSlots);
        SmallSize = smallSize;
        ByteBudget = byteBudget;
        _send = send;
        _slots = new WebRequest?[SmallSlots];
        _startedAt = new long[SmallSlots];
    }

    /// <summary>The most transfers running at once while the next job is not a small one (at least 1).</summary>
    public int Slots { get; }

    /// <summary>The most transfers running at once while the next job is a small one (at least <see cref="Slots"/>).</summary>
    public int SmallSlots { get; }

    /// <summary>Jobs of fewer bytes than this are small.</summary>
    public long SmallSize { get; }

    /// <summary>The most bytes, by the list's sizes, in flight at once; a larger job runs alone.</summary>
    public long ByteBudget { get; }

    /// <summary>Jobs waiting for a slot.</summary>
    public int Queued
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Transfers running now.</summary>
    public int Running
    {
        get { lock (_gate) return _running; }
    }

    /// <summary>While paused (the network is gone), no queued job starts; running ones go on.</summary>
    public bool Paused
    {
        get { lock (_gate) return _paused; }
        set
        {
            lock (_gate)
            {
                if (_paused == value) return;
                _paused = value;
            }
            if (!value) Pump();
        }
    }

    /// <summary>Queues a job; it starts as soon as a slot and the budget allow.</summary>
    public void Add(TransferJob job)
    {
        lock (_gate) _queue.Enqueue(job);
        Pump();
    }

    /// <summary>Queues jobs in their order, under one lock.</summary>
    public void AddRange(IEnumerable<TransferJob> jobs)
    {
        lock (_gate)
            foreach (var job in jobs) _queue.Enqueue(job);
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

    /// <summary>
    /// The running transfers' progress (each 0 to 1) and the oldest one's, for the progress bars; read without
    /// the lock, so a slot changing meanwhile only shifts a bar by one transfer for one frame.
    /// </summary>
    public (float Sum, int Count, float Oldest) Progress()
    {
        float sum = 0, oldest = 0;
        int count = 0;
        long oldestStart = long.MaxValue;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (Volatile.Read(ref _slots[i]) is not { } request) continue;
            float progress = request.ReceiveProgress;
            sum += progress;
            count++;
            long started = Volatile.Read(ref _startedAt[i]);
            if (started < oldestStart) (oldestStart, oldest) = (started, progress);
        }
        return (sum, count, oldest);
    }

    private void Pump()
    {
        while (true)
        {
            TransferJob job;
            WebRequest request;
            int slot;
            lock (_gate)
            {
                if (_disposed || _paused || _queue.Count == 0) return;
                var next = _queue.Peek();
                if (_running >= (next.Size < SmallSize ? SmallSlots : Slots)) return;
                if (_running > 0 && _bytesInFlight + next.Size > ByteBudget) return;
                job = _queue.Dequeue();
                request = job.Request();
                slot = Array.IndexOf(_slots, null);
                Volatile.Write(ref _startedAt[slot], _starts++);
                Volatile.Write(ref _slots[slot], request);
                _running++;
                _bytesInFlight += job.Size;
            }
            _send(request).Finished.ContinueWith(_ => Done(job, request, slot), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void Done(TransferJob job, WebRequest request, int slot)
    {
        lock (_gate)
        {
            Volatile.Write(ref _slots[slot], null);
            _running--;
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
            running = [.. _slots.OfType<WebRequest>()];
        }
        foreach (var r in running) r.Dispose();
        while (_finished.TryDequeue(out var done)) done.Request.Dispose();
    }
}
