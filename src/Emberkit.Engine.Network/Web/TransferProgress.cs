namespace Emberkit.Engine.Web;

/// <summary>Byte counters written by the transfer thread and read by anyone.</summary>
internal sealed class TransferProgress
{
    private long _received;
    private long _total = -1;

    public long Received => Volatile.Read(ref _received);

    /// <summary>Announced body length, or -1 when unknown.</summary>
    public long Total => Volatile.Read(ref _total);

    public void SetTotal(long total) => Volatile.Write(ref _total, total);
    public void Add(long count) => Volatile.Write(ref _received, _received + count);
    public void Reset() => Volatile.Write(ref _received, 0);
}
