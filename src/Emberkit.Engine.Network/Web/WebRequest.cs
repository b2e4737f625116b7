using System.Net.Security;
using System.Text;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Web;

/// <summary>
/// One HTTP(S) GET or POST, or a read of a file:// address, through the same API. Configure it, then
/// <see cref="Send(GameHost)"/>. The transfer runs off the main thread; its outcome (done flag, status code, error,
/// body) is published all at once by an action posted to the main-thread queue, so code on the main thread
/// never sees a half-finished request. A resumable task can wait for it by yielding it.
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly TransferProgress _progress = new();
    private readonly CancellationTokenSource _cancel = new();
    private Task<WebOutcome>? _transfer;
    private Task? _published;
    private WebOutcome? _outcome;
    private bool _released;
    private long _maxBodySize = DefaultMaxBodySize;
    private RemoteCertificateValidationCallback? _certificateCheck;
    private byte[]? _expectedMd5;
    private bool _resumePartial;
    private string? _workingFile;
    private Func<IBodyDecoder>? _bodyDecoder;
    private bool _smallBodyInPlace;

    /// <summary>
    /// A request for <paramref name="url"/> (http, https or file) with <paramref name="method"/>, upper-cased; an
    /// empty method means GET. Nothing is sent until <see cref="Send(GameHost)"/>.
    /// </summary>
    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? "";
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>
    /// A POST of <paramref name="body"/> to <paramref name="url"/>, with a Content-Type header when
    /// <paramref name="contentType"/> is given.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        var request = new WebRequest(url, "POST") { RequestBody = body };
        if (contentType != null) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>The address as given (empty for null).</summary>
    public string Url { get; }
    /// <summary>The HTTP method in upper case.</summary>
    public string Method { get; }

    /// <summary>Raw request body (POST); sent as is.</summary>
    public byte[]? RequestBody { get; set; }

    /// <summary>
    /// The ceiling of <see cref="MaxBodySize"/> unless set: 64 MiB. In-memory bodies are texts (version stamps,
    /// resource lists, server answers, a few megabytes at most) and the odd asset loaded into memory; everything
    /// big goes to a file. 64 MiB leaves them a wide margin and keeps a low-memory device safe from a server that
    /// sends without end.
    /// </summary>
    public const long DefaultMaxBodySize = 64L << 20;

    /// <summary>
    /// The largest body collected in memory, in bytes (<see cref="DefaultMaxBodySize"/> unless set). A larger
    /// body, announced or arriving, ends the request as a <see cref="WebRequestStatus.StoreFailed"/> whose error
    /// names the limit. A body streamed to <see cref="SaveToFile"/> has no limit.
    /// </summary>
    public long MaxBodySize
    {
        get => _maxBodySize;
        set
        {
            ThrowIfSent();
            _maxBodySize = value > 0 && value <= Array.MaxLength ? value
                : throw new ArgumentOutOfRangeException(nameof(value), $"the body limit must be between 1 and {Array.MaxLength} bytes");
        }
    }

    /// <summary>
    /// The server-certificate check of this request alone, in place of the host's
    /// <see cref="ServerCertificateCheck"/>; null (the default) leaves that check in charge. A request with its own check
    /// gets a connection of its own, so no pooled connection carries a verdict made by another check.
    /// </summary>
    public RemoteCertificateValidationCallback? CertificateCheck
    {
        get => _certificateCheck;
        set
        {
            ThrowIfSent();
            _certificateCheck = value;
        }
    }

    /// <summary>Time limit of the whole request in seconds; 0 or less means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// When set, a successful body is streamed into this file instead of memory. It is written to a temporary
    /// file beside it and moved over any earlier file only once complete, so a failed transfer leaves the old
    /// file untouched.
    /// </summary>
    public string? SaveToFile { get; set; }

    /// <summary>
    /// The MD5 a body streamed to <see cref="SaveToFile"/> must have, as 32 hexadecimal digits (either case);
    /// null (the default) checks nothing. The hash is worked out while the bytes arrive; a body with another
    /// hash ends the request as <see cref="WebRequestStatus.CheckFailed"/> and never replaces the file.
    /// </summary>
    /// <exception cref="ArgumentException">Not 32 hexadecimal digits.</exception>
    public string? ExpectedMD5
    {
        get => _expectedMd5 is null ? null : Convert.ToHexStringLower(_expectedMd5);
        set
        {
            ThrowIfSent();
            _expectedMd5 = value is null ? null
                : IsMd5Text(value) ? Convert.FromHexString(value)
                : throw new ArgumentException($"\"{value}\" is not an MD5 of 32 hexadecimal digits", nameof(value));
        }
    }

    /// <summary>Whether <paramref name="text"/> is 32 hexadecimal digits (either case).</summary>
    public static bool IsMd5Text(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Keeps the bytes of a failed transfer to <see cref="SaveToFile"/> in its partial file
    /// (<see cref="PartialFileOf"/>) and asks for only the rest the next time, with a range request. A server
    /// that ignores the range (an answer of 200) makes the transfer start over; so do partial bytes that fail
    /// <see cref="ExpectedMD5"/> at the end (the partial file is then deleted).
    /// </summary>
    public bool ResumePartial
    {
        get => _resumePartial;
        set
        {
            ThrowIfSent();
            _resumePartial = value;
        }
    }

    /// <summary>Where a resumable transfer keeps the bytes received so far unless <see cref="WorkingFile"/> is set: the target + ".part".</summary>
    public static string PartialFileOf(string target) => target + ".part";

    /// <summary>
    /// Where a body streamed to <see cref="SaveToFile"/> is written while it arrives, and where a resumable
    /// transfer keeps its bytes between attempts; null (the default) uses a file beside the target. A caller
    /// whose folder may hold any name (the device copy) puts its working files elsewhere, so no name of its
    /// own can ever be a working file.
    /// </summary>
    public string? WorkingFile
    {
        get => _workingFile;
        set
        {
            ThrowIfSent();
            _workingFile = value;
        }
    }

    /// <summary>
    /// Makes the decoder that turns the body into what is saved to <see cref="SaveToFile"/> (a request uses one
    /// decoder, made when the answer begins); null (the default) saves the body as it is. The saved file and
    /// <see cref="ExpectedMD5"/> are about the decoded bytes, the working file is written afresh (a decoding
    /// request never resumes), and a body the decoder refuses ends as <see cref="WebRequestStatus.CheckFailed"/>.
    /// <see cref="ReceiveProgress"/> and <see cref="ReceivedBytes"/> still count the bytes that arrived.
    /// </summary>
    public Func<IBodyDecoder>? BodyDecoder
    {
        get => _bodyDecoder;
        set
        {
            ThrowIfSent();
            _bodyDecoder = value;
        }
    }

    /// <summary>
    /// Lets an HTTP body announced below 64 KiB go straight into <see cref="SaveToFile"/>, with no working file
    /// and no move: the earlier file is unlinked first, and a transfer that fails (or whose bytes fail
    /// <see cref="ExpectedMD5"/>) leaves no file there at all instead of the old one. For callers that no longer
    /// count on the old file, such as an update that has taken it off its list. A body that continues a partial
    /// file, a decoded body and a file:// read always take the working file. False by default.
    /// </summary>
    public bool SmallBodyInPlace
    {
        get => _smallBodyInPlace;
        set
        {
            ThrowIfSent();
            _smallBodyInPlace = value;
        }
    }

    /// <summary>Adds or replaces a request header. Headers are kept so they can be read back later by name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfSent();
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var entry = new KeyValuePair<string, string>(name, value ?? "");
        if (i >= 0) _headers[i] = entry; else _headers.Add(entry);
    }

    /// <summary>The request header <paramref name="name"/> (case-insensitive), or null when it was not set.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>Whether the request has been sent; its settings can no longer change then.</summary>
    public bool IsSent => _transfer != null;

    /// <summary>True once the outcome is published on the main thread, whatever it is.</summary>
    public bool IsDone => Volatile.Read(ref _outcome) != null;

    /// <summary>How the request ended; <see cref="WebRequestStatus.InProgress"/> until it is done.</summary>
    public WebRequestStatus Status => Volatile.Read(ref _outcome)?.Status ?? WebRequestStatus.InProgress;

    /// <summary>Failed for lack of a complete answer (see <see cref="WebRequestStatus.ConnectFailed"/>).</summary>
    public bool IsTransferError => Status is WebRequestStatus.ConnectFailed or WebRequestStatus.StoreFailed or WebRequestStatus.CheckFailed;

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsErrorStatus => Status == WebRequestStatus.ErrorStatus;

    /// <summary>HTTP status code; 200 for a local file read; 0 while running or when no answer came.</summary>
    public long StatusCode => Volatile.Read(ref _outcome)?.Code ?? 0;

    /// <summary>Error text, or null when the request succeeded or is still running.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The body collected in memory (empty when streamed to a file or not done yet).</summary>
    public byte[] Bytes => Volatile.Read(ref _outcome)?.Body ?? [];

    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            var body = Bytes;
            int skip = body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return Encoding.UTF8.GetString(body, skip, body.Length - skip);
        }
    }

    /// <summary>Bytes of body received so far (live while running).</summary>
    public long ReceivedBytes => Volatile.Read(ref _outcome)?.ReceivedBytes ?? _progress.Received;

    /// <summary>Download progress from 0 to 1: received over announced length; 0 while the length is unknown; 1 once succeeded.</summary>
    public float ReceiveProgress
    {
        get
        {
            var outcome = Volatile.Read(ref _outcome);
            if (outcome?.Status == WebRequestStatus.Success) return 1f;
            long total = _progress.Total, received = _progress.Received;
            return total > 0 ? (float)Math.Min(1.0, (double)received / total) : 0f;
        }
    }

    /// <summary>
    /// The answer's headers, names case-insensitive, repeated values joined with ", "; empty until done or when no
    /// answer came.
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _outcome)?.Headers ?? WebOutcome.NoHeaders;

    /// <summary>The answer header <paramref name="name"/> (case-insensitive), or null when absent.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer over <paramref name="host"/>'s connections; the outcome is published on its main thread.</summary>
    public WebRequest Send(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Send(host.MainThread, HttpConnectionPool.Of(host));
    }

    /// <summary>
    /// Starts the transfer. The outcome is published on the thread that drains <paramref name="completions"/>
    /// (the main thread). Without a queue it is published on the thread that finishes the transfer, which suits
    /// tools and benchmarks that do not run a frame loop. Without <paramref name="connections"/> the request
    /// opens a connection pool of its own, under the standard certificate check, and closes it when done.
    /// </summary>
    public WebRequest Send(MainThreadQueue? completions, HttpConnectionPool? connections = null)
    {
        ThrowIfSent();
        ObjectDisposedException.ThrowIf(_released, this);
        var plan = new WebRequestPlan(Url, Method, [.. _headers], RequestBody, TimeoutSeconds, SaveToFile, _maxBodySize, _certificateCheck,
            _expectedMd5, _resumePartial && SaveToFile != null && _bodyDecoder == null, _workingFile, SaveToFile != null ? _bodyDecoder : null,
            _smallBodyInPlace);
        var own = connections is null ? new HttpConnectionPool(new ServerCertificateCheck()) : null;
        var pool = connections ?? own!;
        _transfer = Task.Run(() => WebTransports.RunAsync(plan, pool, _progress, _cancel.Token));
        _published = _transfer.ContinueWith(t =>
        {
            own?.Dispose();
            var outcome = OutcomeOf(t);
            if (completions != null) completions.Post(() => Publish(outcome));
            else Publish(outcome);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    /// <summary>
    /// Completes once the outcome has been published or posted to the queue: without a queue, the outcome is
    /// there when it completes, so work can follow the transfer on its own thread.
    /// </summary>
    public Task Finished => _published ?? throw new InvalidOperationException("The request has not been sent.");

    /// <summary>
    /// Blocks the calling thread until the transfer has finished and publishes its outcome at once, for the
    /// few callers that must have the answer in the same call. Returns false when <paramref name="limit"/>
    /// passed first.
    /// </summary>
    public bool Wait(TimeSpan? limit = null)
    {
        if (_transfer == null) throw new InvalidOperationException("The request has not been sent.");
        if (!_transfer.Wait(limit ?? Timeout.InfiniteTimeSpan)) return false;
        Publish(OutcomeOf(_transfer));
        return true;
    }

    /// <summary>Cancels a running transfer and drops the body. A request released while running ends as a connection error.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        if (_transfer is { IsCompleted: false }) _cancel.Cancel();
        var outcome = Volatile.Read(ref _outcome);
        if (outcome != null) Volatile.Write(ref _outcome, outcome with { Body = [] });
    }

    /// <summary>The same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    // The transports turn every failure into an outcome; this only guards against a fault slipping through,
    // which would otherwise leave the request never done.
    private static WebOutcome OutcomeOf(Task<WebOutcome> transfer) => transfer.IsCompletedSuccessfully
        ? transfer.Result
        : new WebOutcome(WebRequestStatus.ConnectFailed, 0, transfer.Exception?.GetBaseException().Message ?? "Request failed",
            [], WebOutcome.NoHeaders, 0);

    private void Publish(WebOutcome outcome)
    {
        if (_released && outcome.Body.Length > 0) outcome = outcome with { Body = [] };
        Interlocked.CompareExchange(ref _outcome, outcome, null);
    }

    private void ThrowIfSent()
    {
        if (_transfer != null) throw new InvalidOperationException("The request has already been sent.");
    }
}
