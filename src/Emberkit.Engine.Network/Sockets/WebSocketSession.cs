using System.Net.WebSockets;
using System.Text;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;

namespace Emberkit.Engine.Sockets;

/// <summary>
/// The connection behind both WebSocket clients: an address, and the current connection attempt. A closed
/// connection may be connected again; each attempt gets its own socket and event thread. A connection made
/// for a host takes that host's limits, certificate check and handler-error reporter; one made without a host
/// runs with the default limits and the standard check.
/// </summary>
internal sealed class WebSocketSession(Uri url, ISocketEventSink sink, GameHost? host)
{
    private readonly Lock _gate = new();
    private WebSocketLink? _link;

    public Uri Url { get; } = Validate(url);

    public SocketReadyState State => Volatile.Read(ref _link)?.State ?? SocketReadyState.Connecting;

    public bool IsAlive => Volatile.Read(ref _link)?.IsAlive ?? false;

    public static Uri Validate(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != "ws" && url.Scheme != "wss"))
            throw new ArgumentException($"Not a ws:// or wss:// address: {url}", nameof(url));
        return url;
    }

    public static Uri Parse(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var parsed) ? Validate(parsed) : throw new ArgumentException($"Not a ws:// or wss:// address: {url}", nameof(url));

    /// <summary>This connection's handshake limit; null uses the host's <see cref="WebSocketSettings.HandshakeTimeout"/>.
    /// A value is checked like the shared setting.</summary>
    public TimeSpan? HandshakeTimeout
    {
        get;
        set => field = value is { } v ? WebSocketSettings.CheckHandshakeTimeout(v) : null;
    }

    /// <summary>This connection's message size limit; null uses the host's <see cref="WebSocketSettings.MaxMessageSize"/>.
    /// A value is checked like the shared setting.</summary>
    public long? MaxMessageSize
    {
        get;
        set => field = value is { } v ? WebSocketSettings.CheckMessageSize(v) : null;
    }

    /// <summary>This connection's event queue limit; null uses the host's <see cref="WebSocketSettings.MaxQueuedBytes"/>.
    /// A value is checked like the shared setting.</summary>
    public long? MaxQueuedBytes
    {
        get;
        set => field = value is { } v ? WebSocketSettings.CheckQueuedBytes(v) : null;
    }

    /// <summary>How long one send may wait for the peer to take it; null uses <see cref="WebSocketLink.DefaultSendTimeout"/>.</summary>
    public TimeSpan? SendTimeout
    {
        get;
        set => field = value is { } v ? v > TimeSpan.Zero ? v : throw new ArgumentOutOfRangeException(nameof(value), "the send time-out must be positive") : null;
    }

    /// <summary>Starts a connection attempt unless one is already under way or open; returns the current one.</summary>
    public WebSocketLink Start()
    {
        lock (_gate)
        {
            if (_link is { State: not SocketReadyState.Closed } running) return running;
            var shared = host is null ? new WebSocketSettings() : WebSocketSettings.Of(host);
            var limits = new WebSocketLimits(
                HandshakeTimeout ?? shared.HandshakeTimeout,
                MaxMessageSize ?? shared.MaxMessageSize,
                MaxQueuedBytes ?? shared.MaxQueuedBytes,
                SendTimeout ?? WebSocketLink.DefaultSendTimeout);
            var certificates = host is null ? new ServerCertificateCheck() : ServerCertificateCheck.Of(host);
            var link = new WebSocketLink(Url, sink, limits, certificates.Validate, host is null ? null : SocketHandlerErrors.Of(host));
            Volatile.Write(ref _link, link);
            link.Start();
            return link;
        }
    }

    /// <summary>Connects and waits for the handshake; the opened (or error and closed) events follow on the event thread.</summary>
    public bool Connect() => Start().Connected.GetAwaiter().GetResult();

    public void Send(ReadOnlyMemory<byte> data, WebSocketMessageType type, Action<bool>? completed)
    {
        var link = Volatile.Read(ref _link);
        if (link == null)
        {
            // No attempt yet, so no event thread: the error is reported on the sender's own thread.
            sink.Failed(WebSocketLink.NotOpen, null);
            completed?.Invoke(false);
            return;
        }
        link.Send(data, type, completed);
    }

    /// <summary>Sends and waits until the message has been handed to the socket.</summary>
    public bool SendAndWait(ReadOnlyMemory<byte> data, WebSocketMessageType type)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Send(data, type, ok => done.TrySetResult(ok));
        return done.Task.GetAwaiter().GetResult();
    }

    public static ReadOnlyMemory<byte> Utf8(string text) => Encoding.UTF8.GetBytes(text ?? "");

    public void Close(ushort? code, string? reason, bool wait)
    {
        var link = Volatile.Read(ref _link);
        if (link == null || !link.RequestClose(code, reason)) return;
        // Waiting from inside an event handler would wait for the very thread that is running it.
        if (wait && !link.OnEventThread)
            link.Finished.Wait(WebSocketLink.CloseWait + TimeSpan.FromSeconds(5));
    }

    public void Abort() => Volatile.Read(ref _link)?.Abort();

    /// <summary>Completes after the closed event of the current attempt (for tests and tools).</summary>
    internal Task Finished => Volatile.Read(ref _link)?.Finished ?? Task.CompletedTask;
}
