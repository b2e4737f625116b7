using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;

namespace Emberkit.Engine.Web;

/// <summary>HTTP and HTTPS transfers over a host's connection pool.</summary>
internal static class HttpTransport
{
    // Bodies of error answers are kept for the caller (gates and forms read them) but never replace a target
    // file; this bounds what a misbehaving server can make us hold.
    private const int ErrorBodyLimit = 1 << 20;

    public static SocketsHttpHandler NewHandler(RemoteCertificateValidationCallback certificateCheck) => new()
    {
        // Reuse connections across requests; recycle them now and then so DNS changes are picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
        // Cookie headers are set by the caller exactly as the servers expect them.
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        SslOptions = { RemoteCertificateValidationCallback = certificateCheck },
        // Resource names travel in the "file" header and may be Chinese; plain ASCII-only headers would make
        // every such transfer fail before it leaves. Values are sent as UTF-8 bytes instead.
        RequestHeaderEncodingSelector = (_, _) => System.Text.Encoding.UTF8,
        ResponseHeaderEncodingSelector = (_, _) => System.Text.Encoding.UTF8,
    };

    public static async Task<WebOutcome> RunAsync(HttpConnectionPool connections, Uri uri, TransferState state, CancellationToken ct)
    {
        if (state.Plan.CertificateCheck is not { } check) return await RunAsync(connections.Client, uri, state, ct).ConfigureAwait(false);
        // A check of its own means a connection of its own: the pool's connections were accepted by the
        // host's check, and this request's verdict must not be reused by others either.
        using var own = new HttpMessageInvoker(NewHandler(check), disposeHandler: true);
        return await RunAsync(own, uri, state, ct).ConfigureAwait(false);
    }

    private static async Task<WebOutcome> RunAsync(HttpMessageInvoker client, Uri uri, TransferState state, CancellationToken ct)
    {
        var plan = state.Plan;
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), uri);
        if (plan.Body != null || plan.Method is "POST" or "PUT" or "PATCH")
            message.Content = new ByteArrayContent(plan.Body ?? []);
        foreach (var (name, value) in plan.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // A resumable transfer with bytes from an earlier attempt asks only for the rest.
        long have = plan.PartialFile is { } partial ? FileBodySink.PartialLength(partial) : 0;
        if (have > 0) message.Headers.Range = new RangeHeaderValue(have, null);

        using var response = await client.SendAsync(message, ct).ConfigureAwait(false);
        state.Code = (int)response.StatusCode;
        state.Headers = CollectHeaders(response);
        long? length = response.Content.Headers.ContentLength;
        bool failedStatus = state.Code >= 400;
        long resumeAt = 0;
        if (have > 0 && !failedStatus)
        {
            // 206 from the offset we asked for continues the partial file; any other success starts over.
            var range = response.Content.Headers.ContentRange;
            if (state.Code == 206 && range is { From: long from } && from == have) resumeAt = have;
            else if (state.Code == 206)
            {
                FileBodySink.DropPartial(plan.PartialFile!);
                return state.Fail(WebRequestStatus.ConnectFailed, $"The server answered the range request from byte {have} with the range {range}");
            }
        }
        // 416: the partial file is no prefix of what the server has now; the next attempt starts over.
        if (have > 0 && state.Code == 416) FileBodySink.DropPartial(plan.PartialFile!);
        state.Progress.SetTotal(length is long l0 ? l0 + resumeAt : -1);
        if (resumeAt > 0) state.Progress.Add(resumeAt);

        var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            // An error answer's body goes to memory, so a 404 page never replaces the file being updated.
            using var sink = failedStatus
                ? new MemoryBodySink(ErrorBodyLimit, Math.Min(length ?? -1, ErrorBodyLimit))
                : WebTransports.OpenSink(plan, length ?? -1, resumeAt, inPlace: have == 0);
            byte[] bytes;
            try
            {
                var source = failedStatus ? new LimitedStream(body, ErrorBodyLimit) : body;
                bytes = await WebTransports.CopyBodyAsync(source, sink, state.Progress, ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException && !ct.IsCancellationRequested)
            {
                // The answer had begun: whether the server closed early or reset the connection, the body is short.
                string expected = length is long l ? $" of {l}" : "";
                return state.Fail(WebRequestStatus.ConnectFailed,
                    $"Response body cut short after {state.Progress.Received}{expected} bytes: {WebTransports.Describe(ex)}");
            }

            if (failedStatus)
                return state.Finish(WebRequestStatus.ErrorStatus, $"HTTP/{response.Version} {state.Code} {response.ReasonPhrase}".TrimEnd(), bytes);
            return state.Finish(WebRequestStatus.Success, null, bytes);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
    }

    /// <summary>Reads at most a given number of bytes and then reports the end.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long _left = limit;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_left <= 0) return 0;
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            _left -= n;
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            if (_left <= 0) return 0;
            int n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, _left)], ct).ConfigureAwait(false);
            _left -= n;
            return n;
        }
    }
}
