using Emberkit.Engine.Core;
using System.Net.WebSockets;

namespace Emberkit.Engine.Sockets;

/// <summary>
/// The second WebSocket client, the one that comes with the HTTP client: the same connection underneath as
/// <see cref="WebSocketConnection"/>, with events that pass the connection itself first. Events are raised on the
/// connection's own event thread; a dropped connection raises <see cref="OnError"/> and then <see cref="OnClosed"/>.
/// </summary>
public sealed class HttpWebSocket : IDisposable
{
    private readonly WebSocketSession _session;

    /// <summary>A connection to <paramref name="url"/> under <paramref name="host"/>'s socket limits, certificate
    /// check and handler-error reporter; without a host, under the defaults.</summary>
    public HttpWebSocket(string url, GameHost? host = null) : this(WebSocketSession.Parse(url), host) { }

    /// <inheritdoc cref="HttpWebSocket(string, GameHost?)"/>
    public HttpWebSocket(Uri url, GameHost? host = null) => _session = new WebSocketSession(url, new Sink(this), host);

    /// <summary>Raised on the event thread once the handshake has succeeded.</summary>
    public event Action<HttpWebSocket>? OnOpen;
    /// <summary>Raised on the event thread for each whole text message.</summary>
    public event Action<HttpWebSocket, string>? OnMessage;
    /// <summary>Raised on the event thread for each whole binary message.</summary>
    public event Action<HttpWebSocket, byte[]>? OnBinary;
    /// <summary>
    /// Raised on the event thread with a one-line reason when connecting, sending or receiving fails; the close event
    /// follows when the connection is lost.
    /// </summary>
    public event Action<HttpWebSocket, string>? OnError;
    /// <summary>
    /// Raised on the event thread last, with the close status code (1006 when there was no close handshake) and
    /// reason.
    /// </summary>
    public event Action<HttpWebSocket, ushort, string>? OnClosed;

    /// <summary>The ws:// or wss:// address.</summary>
    public Uri Url => _session.Url;

    /// <summary>
    /// Where the connection is in its life; <see cref="SocketReadyState.Connecting"/> before <see cref="Open"/>.
    /// </summary>
    public SocketReadyState State => _session.State;

    /// <summary>Whether <see cref="State"/> is <see cref="SocketReadyState.Open"/>.</summary>
    public bool IsOpen => _session.State == SocketReadyState.Open;

    /// <summary>The largest message in bytes this connection accepts; null (the default) uses
    /// <see cref="WebSocketSettings.MaxMessageSize"/>.</summary>
    public long? MaxMessageSize
    {
        get => _session.MaxMessageSize;
        set => _session.MaxMessageSize = value;
    }

    /// <summary>How much received data may wait for this connection's handlers; null (the default) uses
    /// <see cref="WebSocketSettings.MaxQueuedBytes"/>.</summary>
    public long? MaxQueuedBytes
    {
        get => _session.MaxQueuedBytes;
        set => _session.MaxQueuedBytes = value;
    }

    /// <summary>Starts connecting and returns at once.</summary>
    public void Open() => _session.Start();

    /// <summary>
    /// Queues a text message and returns at once. While the connection is not open it is dropped, with an error event
    /// once an attempt has started.
    /// </summary>
    public void Send(string text) => _session.Send(WebSocketSession.Utf8(text), WebSocketMessageType.Text, null);

    /// <summary>
    /// Queues a binary message and returns at once. While the connection is not open it is dropped, with an error
    /// event once an attempt has started.
    /// </summary>
    public void Send(byte[] data) => _session.Send(data, WebSocketMessageType.Binary, null);

    /// <summary>Starts the closing handshake with code 1000.</summary>
    public void Close() => _session.Close(null, null, wait: false);

    /// <summary>
    /// Starts the closing handshake with <paramref name="code"/> and <paramref name="reason"/>, without waiting.
    /// </summary>
    public void Close(ushort code, string reason) => _session.Close(code, reason, wait: false);

    /// <summary>Drops the connection without a close handshake; the close event still follows.</summary>
    public void Dispose() => _session.Abort();

    internal Task Finished => _session.Finished;

    private sealed class Sink(HttpWebSocket owner) : ISocketEventSink
    {
        public void Opened() => owner.OnOpen?.Invoke(owner);
        public void TextReceived(string text) => owner.OnMessage?.Invoke(owner, text);
        public void BinaryReceived(byte[] data) => owner.OnBinary?.Invoke(owner, data);
        public void Failed(string message, Exception? exception) => owner.OnError?.Invoke(owner, message);
        public void Closed(ushort code, string reason, bool wasClean) => owner.OnClosed?.Invoke(owner, code, reason);
    }
}
