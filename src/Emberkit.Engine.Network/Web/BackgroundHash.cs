using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Emberkit.Engine.Web;

/// <summary>
/// Works out the hash of a large body on a thread of its own, so the transfer keeps receiving while its
/// bytes are hashed. The receiver reads straight into one of a few pooled buffers (<see cref="NextBufferAsync"/>),
/// hands each one over once it is nearly full and goes on reading into the next; it waits only while every
/// buffer is still queued for hashing. A transfer thus holds at most <see cref="Depth"/> chunks whatever the
/// body's size, and hashing one body never waits for the thread pool. The chunks are hashed in the order
/// they were handed over.
/// </summary>
internal sealed class BackgroundHash : IDisposable
{
    /// <summary>The buffers of one transfer: one being filled, the rest queued for hashing.</summary>
    public const int Depth = 4;

    // A buffer with less room than this goes to the hash: a read into a small rest costs as much as a full one.
    private const int MinimumRoom = WebTransports.ChunkSize / 4;

    private readonly IncrementalHash _hash;
    // Counts the buffers the receiver may take: those neither queued nor being hashed.
    private readonly SemaphoreSlim _free = new(Depth, Depth);
    private readonly object _gate = new();
    private readonly Queue<(byte[] Buffer, int Count)> _queue = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly List<byte[]> _rented = [];
    private Thread? _worker;
    private byte[]? _current;
    private int _filled;
    private bool _hashing;
    private bool _stopping;
    private Exception? _failure;

    public BackgroundHash(IncrementalHash hash) => _hash = hash;

    /// <summary>
    /// The room the next bytes of the body are read into: the rest of the buffer being filled, or a free
    /// buffer, waited for while all of them are queued for hashing.
    /// </summary>
    public async ValueTask<Memory<byte>> NextBufferAsync(CancellationToken ct)
    {
        if (_current is null) await _free.WaitAsync(ct).ConfigureAwait(false);
        TakeBuffer();
        return _current.AsMemory(_filled);
    }

    /// <summary>
    /// Takes received bytes for hashing. Bytes read into the room <see cref="NextBufferAsync"/> gave are taken
    /// where they are; any others are copied into the buffers (waiting for a free one when needed).
    /// </summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        if (_current is not null && data.Length <= _current.Length - _filled
            && Unsafe.AreSame(ref MemoryMarshal.GetReference(data), ref _current[_filled]))
        {
            _filled += data.Length;
            if (_current.Length - _filled < MinimumRoom) HandOver();
            return;
        }
        while (!data.IsEmpty)
        {
            if (_current is null) _free.Wait();
            TakeBuffer();
            int n = Math.Min(data.Length, _current.Length - _filled);
            data[..n].CopyTo(_current.AsSpan(_filled));
            _filled += n;
            data = data[n..];
            if (_current.Length - _filled < MinimumRoom) HandOver();
        }
    }

    /// <summary>Waits until every byte taken so far is hashed; the hash then holds the whole body.</summary>
    public void Finish()
    {
        if (_current is not null && _filled > 0) HandOver();
        lock (_gate)
        {
            while (_queue.Count > 0 || _hashing) Monitor.Wait(_gate);
        }
        if (_failure is not null) throw new InvalidOperationException("Hashing the body failed: " + _failure.Message, _failure);
    }

    /// <summary>Stops hashing and drops what is still queued; the buffers go back to the pool once the thread has ended.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
        _worker?.Join();
        _worker = null;
        _current = null;
        foreach (var buffer in _rented) ArrayPool<byte>.Shared.Return(buffer);
        _rented.Clear();
        _spare.Clear();
        _free.Dispose();
    }

    // Makes sure a buffer is being filled; the caller holds one of the free counts when none is.
    [MemberNotNull(nameof(_current))]
    private void TakeBuffer()
    {
        if (_current is not null) return;
        lock (_gate) _spare.TryPop(out _current);
        if (_current is null)
        {
            _current = ArrayPool<byte>.Shared.Rent(WebTransports.ChunkSize);
            _rented.Add(_current);
        }
        _filled = 0;
    }

    private void HandOver()
    {
        lock (_gate)
        {
            _queue.Enqueue((_current!, _filled));
            Monitor.PulseAll(_gate);
        }
        _current = null;
        if (_worker is null)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "body hash" };
            _worker.Start();
        }
    }

    private void Work()
    {
        while (true)
        {
            (byte[] Buffer, int Count) chunk;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                chunk = _queue.Dequeue();
                _hashing = true;
            }
            try
            {
                if (_failure is null) _hash.AppendData(chunk.Buffer, 0, chunk.Count);
            }
            catch (Exception ex)
            {
                // Reported by Finish; a thread of our own must never end the process.
                _failure = ex;
            }
            lock (_gate)
            {
                _spare.Push(chunk.Buffer);
                _hashing = false;
                Monitor.PulseAll(_gate);
            }
            _free.Release();
        }
    }
}
