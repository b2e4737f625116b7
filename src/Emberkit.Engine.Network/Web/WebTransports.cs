/*
 * Turns a frozen plan into exactly one outcome, whether the transfer ends well or fails. RunAsync
 * picks the file or HTTP transport from the address and passes it a TransferState, whose code and
 * headers can be filled in as the answer arrives. Failures below it travel as exceptions, and the
 * type of the exception decides the reported status. CopyBodyAsync and OpenSink keep to this by
 * rethrowing storage errors as TargetFileException, so a full disk is not reported as a broken
 * connection.
 */
using System.Buffers;

namespace Emberkit.Engine.Web;

/// <summary>Chooses the transport for an address and turns every way a transfer can end into an outcome.</summary>
internal static class WebTransports
{
    public const int ChunkSize = 256 * 1024;

    public static async Task<WebOutcome> RunAsync(WebRequestPlan plan, HttpConnectionPool connections, TransferProgress progress, CancellationToken released)
    {
        using var timeout = plan.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(plan.TimeoutSeconds)) : null;
        // Either source cancels the one token the transports see; the catch filters below then ask
        // the sources themselves which one fired.
        using var linked = timeout == null
            ? CancellationTokenSource.CreateLinkedTokenSource(released)
            : CancellationTokenSource.CreateLinkedTokenSource(released, timeout.Token);
        // Created outside the try so that each catch can still report the code, headers and byte
        // count reached before the failure.
        var state = new TransferState(plan, progress);
        try
        {
            if (FileTransport.TryGetPath(plan.Url, out var path))
                return await FileTransport.RunAsync(path, state, linked.Token).ConfigureAwait(false);
            if (Uri.TryCreate(plan.Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return await HttpTransport.RunAsync(connections, uri, state, linked.Token).ConfigureAwait(false);
            return state.Fail(WebRequestStatus.ConnectFailed, $"Unsupported address: {plan.Url}");
        }
        catch (OperationCanceledException) when (released.IsCancellationRequested)
        {
            // Tested before the time-out, so a request that was both released and timed out
            // reports the release.
            return state.Fail(WebRequestStatus.ConnectFailed, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            return state.Fail(WebRequestStatus.ConnectFailed, $"Request timeout after {plan.TimeoutSeconds} s");
        }
        catch (TargetFileException ex)
        {
            return state.Fail(WebRequestStatus.StoreFailed, ex.Message);
        }
        catch (BodyTooLargeException ex)
        {
            return state.Fail(WebRequestStatus.StoreFailed, ex.Message);
        }
        catch (BodyCheckException ex)
        {
            return state.Fail(WebRequestStatus.CheckFailed, ex.Message);
        }
        catch (Exception ex)
        {
            // Also takes a cancellation that came from neither source, and read errors of the body
            // stream.
            return state.Fail(WebRequestStatus.ConnectFailed, Describe(ex));
        }
    }

    /// <summary>Copies a body stream into a sink in large chunks, counting progress.</summary>
    public static async Task<byte[]> CopyBodyAsync(Stream body, BodySink sink, TransferProgress progress, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                // The pool may hand out an array longer than asked for, hence the slice. The read
                // goes into whatever memory the sink returns, which need not be this buffer.
                var room = await sink.NextBufferAsync(buffer.AsMemory(0, ChunkSize), ct).ConfigureAwait(false);
                int n = await body.ReadAsync(room, ct).ConfigureAwait(false);
                if (n == 0) break;
                // Only the write is wrapped: an IOException from the read above must stay a
                // connection failure.
                try { sink.Write(room.Span[..n]); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new TargetFileException(ex); }
                // Counted after the write, so a chunk that could not be stored is not in the
                // total.
                progress.Add(n);
            }
            try { return sink.Complete(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new TargetFileException(ex); }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static BodySink OpenSink(WebRequestPlan plan, long announcedLength, long resumeAt = 0, bool inPlace = false)
    {
        // Catches argument errors too, since a malformed target path shows up as one when the file
        // is opened.
        try { return BodySink.Create(plan, announcedLength, resumeAt, inPlace); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TargetFileException(ex);
        }
    }

    /// <summary>The message of an exception and of the inner ones that say what really happened.</summary>
    public static string Describe(Exception ex)
    {
        var text = ex.Message;
        // Messages already contained in the text are skipped: "A" wrapping "B" wrapping "A" gives
        // "A (B)".
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }
}

/// <summary>The target file of a download could not be written; reported as a data error, not a network one.</summary>
internal sealed class TargetFileException(Exception inner) : Exception($"Cannot write the target file: {inner.Message}", inner);

/// <summary>What is known about a transfer so far, so a failure can still report the status and headers that arrived.</summary>
internal sealed class TransferState(WebRequestPlan plan, TransferProgress progress)
{
    public WebRequestPlan Plan { get; } = plan;
    public TransferProgress Progress { get; } = progress;
    public long Code { get; set; }
    public IReadOnlyDictionary<string, string> Headers { get; set; } = WebOutcome.NoHeaders;

    /// <summary>
    /// The body is dropped but the rest is kept: a time-out after code 200 and 4096 counted bytes
    /// still reports both.
    /// </summary>
    public WebOutcome Fail(WebRequestStatus status, string error) =>
        new(status, Code, error, [], Headers, Progress.Received);

    public WebOutcome Finish(WebRequestStatus status, string? error, byte[] body) =>
        new(status, Code, error, body, Headers, Progress.Received);
}
