using System.Diagnostics;

namespace Emberkit.Tool.Serve;

/// <summary>
/// The response body of one request as the development server shapes it: written no faster than a byte
/// rate, and, for a truncated answer, cut off after a number of bytes (then <paramref name="cutOff"/> runs,
/// which resets the connection).
/// </summary>
internal sealed class ShapedBodyStream(Stream inner, long bytesPerSecond, Func<long?> cutAfter, Action cutOff) : Stream
{
    private const int Slice = 16 * 1024;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long? _limit;
    private bool _limitKnown;
    private bool _cut;

    /// <summary>Body bytes passed on so far.</summary>
    public long Written { get; private set; }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_limitKnown)
        {
            // Asked at the first write: by then the headers, with the body's length, are set.
            _limit = cutAfter();
            _limitKnown = true;
        }
        while (buffer.Length > 0 && !_cut)
        {
            int n = (int)Math.Min(buffer.Length, bytesPerSecond > 0 ? Math.Min(Slice, Math.Max(1, bytesPerSecond / 10)) : buffer.Length);
            if (_limit is { } limit && Written + n >= limit)
            {
                n = (int)Math.Max(0, limit - Written);
                _cut = true;
            }
            if (n > 0)
            {
                await inner.WriteAsync(buffer[..n], cancellationToken);
                Written += n;
                buffer = buffer[n..];
            }
            if (bytesPerSecond > 0)
            {
                var due = TimeSpan.FromSeconds((double)Written / bytesPerSecond) - _clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken);
            }
        }
        if (_cut)
        {
            await inner.FlushAsync(cancellationToken);
            cutOff();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
