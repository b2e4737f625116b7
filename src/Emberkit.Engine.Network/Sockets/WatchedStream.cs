/*
 * Sits between the HTTP handler and the WebSocket library: WebSocketLink installs it through
 * PlaintextStreamFilter, so the watch sees bytes after TLS decryption, beginning with the
 * handshake response. Reads show the watch what arrived before the caller can parse it, which lets
 * the link look up the violation once the library faults. Writes go straight to the inner stream,
 * unobserved.
 */
namespace Emberkit.Engine.Sockets;

/// <summary>Passes a connection's plaintext stream through unchanged and shows every byte read to a frame watch.</summary>
internal sealed class WatchedStream(Stream inner, IncomingFrameWatch watch) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// Delegates to the span overload, so bytes are observed once. That override must stay: the
    /// base version calls this one and would recurse.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        // Only the filled part counts: 300 bytes read into a 16384-byte buffer shows the watch
        // 300, and end of stream shows it an empty span.
        watch.Observe(buffer[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        int n = await inner.ReadAsync(buffer, ct).ConfigureAwait(false);
        watch.Observe(buffer.Span[..n]);
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        inner.WriteAsync(buffer, offset, count, ct);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default) => inner.WriteAsync(buffer, ct);
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        // The base call runs Dispose(true), so inner is disposed a second time and must tolerate
        // that.
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
