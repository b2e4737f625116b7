using Emberkit.Engine.Core;
using System.Net.WebSockets;

namespace Emberkit.Engine.Sockets;

/// <summary>
/// The WebSocket connection handed to scripts. Its open, message, error and close events are raised on the
/// connection's own event thread, never on the main thread: handlers must only queue what they receive.
/// A connection that drops without a close handshake raises an error and then a close with code 1006. A connection
/// that has to give up on what the peer sent (a message past <see cref="MaxMessageSize"/>, an event queue past
/// <see cref="MaxQueuedBytes"/>, a protocol error) raises an error naming the reason, sends the peer a close frame
/// with the fitting status (1009, 1008, 1002 or 1007) and drops the connection; its close event carries that status.
/// </summary>
public sealed class WebSocketConnection : IDisposable
{
    private readonly WebSocketSession _session;

    /// <summary>A connection to <paramref name="url"/> under <paramref name="host"/>'s socket limits, certificate
    /// check and handler-error reporter; without a host, under the defaults.</summary>
    public WebSocketConnection(string url, GameHost? host = null) : this(WebSocketSession.Parse(url), host) { }

    /// <inheritdoc cref="WebSocketConnection(string, GameHost?)"/>
    public WebSocketConnection(Uri url, GameHost? host = null) => _session = new WebSocketSession(url, new Sink(this), host);

    /// <summary>Raised on the event thread once the handshake has succeeded.</summary>
    public event EventHandler? OnOpen;
    /// <summary>Raised on the event thread for each whole message, text or binary.</summary>
    public event EventHandler<SocketMessageEventArgs>? OnMessage;
    /// <summary>
    /// Raised on the event thread when connecting, sending or receiving fails, or the connection gives up on what the
    /// peer sent.
    /// </summary>
    public event EventHandler<SocketErrorEventArgs>? OnError;
    /// <summary>Raised on the event thread last, once per connection attempt, also after a failed connect.</summary>
    public event EventHandler<SocketCloseEventArgs>? OnClose;

    /// <summary>The ws:// or wss:// address.</summary>
    public Uri Url => _session.Url;

    /// <summary>
    /// Where the connection is in its life; <see cref="SocketReadyState.Connecting"/> before the first connect.
    /// </summary>
    public SocketReadyState ReadyState => _session.State;

    /// <summary>Open, and the peer still answers the keep-alive pings.</summary>
    public bool IsAlive => _session.IsAlive;

    /// <summary>How long the opening handshake may take; null (the default) uses the host's <see cref="WebSocketSettings.HandshakeTimeout"/>.</summary>
    public TimeSpan? HandshakeTimeout
    {
        get => _session.HandshakeTimeout;
        set => _session.HandshakeTimeout = value;
    }

    /// <summary>The largest message in bytes this connection accepts; null (the default) uses
    /// <see cref="WebSocketSettings.MaxMessageSize"/>. Read when a connection attempt starts.</summary>
    public long? MaxMessageSize
    {
        get => _session.MaxMessageSize;
        set => _session.MaxMessageSize = value;
    }

    /// <summary>How much received data may wait for this connection's handlers; null (the default) uses
    /// <see cref="WebSocketSettings.MaxQueuedBytes"/>. Read when a connection attempt starts.</summary>
    public long? MaxQueuedBytes
    {
        get => _session.MaxQueuedBytes;
        set => _session.MaxQueuedBytes = value;
    }

    /// <summary>
    /// How long one message may wait for the server to take it; null (the default) means 10 s. A server
    /// that stops reading gets the connection dropped past it, with an error event and then the close event;
    /// <see cref="IsAlive"/> turns false. Read when a connection attempt starts.
    /// </summary>
    public TimeSpan? SendTimeout
    {
        get => _session.SendTimeout;
        set => _session.SendTimeout = value;
    }

    /// <summary>Connects and waits for the handshake. Failure is reported through the error and close events.</summary>
    public void Connect() => _session.Connect();

    /// <summary>Starts connecting and returns at once.</summary>
    public void ConnectAsync() => _session.Start();

    /// <summary>Sends a text message and waits until it has been written; false (and an error event) when it could not be.</summary>
    public bool Send(string text) => _session.SendAndWait(WebSocketSession.Utf8(text), WebSocketMessageType.Text);

    /// <summary>
    /// Sends a binary message and waits until it has been written; false (and an error event) when it could not be.
    /// </summary>
    public bool Send(byte[] data) => _session.SendAndWait(data, WebSocketMessageType.Binary);

    /// <summary>
    /// Queues a text message; <paramref name="completed"/> is told whether it was written, from the connection's send loop (at once when it is not open).
    /// A message still queued when the connection drops is told false, possibly after the closed event.
    /// </summary>
    public void SendAsync(string text, Action<bool>? completed = null) =>
        _session.Send(WebSocketSession.Utf8(text), WebSocketMessageType.Text, completed);

    /// <summary>
    /// Queues a binary message; <paramref name="completed"/> is told whether it was written, from the connection's send loop (at once when it is not open).
    /// A message still queued when the connection drops is told false, possibly after the closed event.
    /// </summary>
    public void SendAsync(byte[] data, Action<bool>? completed = null) =>
        _session.Send(data, WebSocketMessageType.Binary, completed);

    /// <summary>
    /// Closes with code 1000 and waits (a few seconds at most) for the peer's answer; from an event handler it does
    /// not wait.
    /// </summary>
    public void Close() => _session.Close(null, null, wait: true);

    /// <summary>
    /// Closes with <paramref name="code"/> and waits (a few seconds at most) for the peer's answer; from an event
    /// handler it does not wait.
    /// </summary>
    public void Close(ushort code) => _session.Close(code, null, wait: true);

    /// <summary>
    /// Closes with <paramref name="code"/> and <paramref name="reason"/> and waits (a few seconds at most) for the
    /// peer's answer; from an event handler it does not wait.
    /// </summary>
    public void Close(ushort code, string reason) => _session.Close(code, reason, wait: true);

    /// <summary>Starts the closing handshake with code 1000 and returns at once.</summary>
    public void CloseAsync() => _session.Close(null, null, wait: false);

    /// <summary>Starts the closing handshake with <paramref name="code"/> and returns at once.</summary>
    public void CloseAsync(ushort code) => _session.Close(code, null, wait: false);

    /// <summary>
    /// Starts the closing handshake with <paramref name="code"/> and <paramref name="reason"/> and returns at once.
    /// </summary>
    public void CloseAsync(ushort code, string reason) => _session.Close(code, reason, wait: false);

    /// <summary>
    /// Whether the peer is alive. The socket library sends keep-alive pings itself and drops a peer that stops
    /// answering them, so this reports the connection's liveness without sending anything more.
    /// </summary>
    public bool Ping() => _session.IsAlive;

    /// <summary>Drops the connection without a close handshake; the close event still follows.</summary>
    public void Dispose() => _session.Abort();

    internal Task Finished => _session.Finished;

    private sealed class Sink(WebSocketConnection owner) : ISocketEventSink
    {
        public void Opened() => owner.OnOpen?.Invoke(owner, EventArgs.Empty);
        public void TextReceived(string text) => owner.OnMessage?.Invoke(owner, new SocketMessageEventArgs(text));
        public void BinaryReceived(byte[] data) => owner.OnMessage?.Invoke(owner, new SocketMessageEventArgs(data));
        public void Failed(string message, Exception? exception) => owner.OnError?.Invoke(owner, new SocketErrorEventArgs(message, exception));
        public void Closed(ushort code, string reason, bool wasClean) => owner.OnClose?.Invoke(owner, new SocketCloseEventArgs(code, reason, wasClean));
    }
}
