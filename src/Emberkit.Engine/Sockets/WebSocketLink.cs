using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Emberkit.Engine.Web;

namespace Emberkit.Engine.Sockets;

/// <summary>
/// One connection attempt over <see cref="ClientWebSocket"/>, from connect to closed. Frames are received by
/// an asynchronous loop, fragments are joined into whole messages, and every event goes through a queue to the
/// link's own event thread, which raises them one at a time in order. Outgoing messages and the close frame go
/// through one send queue, so they leave in the order they were given.
/// </summary>
internal sealed class WebSocketLink
{
    /// <summary>How long a close handshake may take before the connection is dropped.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    /// <summary>Keep-alive pings; a peer that stops answering them is reported as an error and a close.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private const ushort AbnormalClosure = 1006;
    private const int ReceiveChunk = 16 * 1024;

    private readonly Uri _url;
    private readonly ISocketEventSink _sink;
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<SocketLinkEvent> _events =
        Channel.CreateUnbounded<SocketLinkEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<Outgoing> _outgoing =
        Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<bool> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _emitGate = new();
    private readonly Thread _eventThread;
    private int _state = (int)SocketReadyState.Connecting;
    private bool _ended;
    private ushort _sentCode = AbnormalClosure;
    private string _sentReason = "";

    private readonly TimeSpan _handshakeTimeout;

    public WebSocketLink(Uri url, ISocketEventSink sink, TimeSpan handshakeTimeout)
    {
        _url = url;
        _handshakeTimeout = handshakeTimeout;
        _sink = sink;
        _socket.Options.KeepAliveInterval = KeepAlive;
        _socket.Options.KeepAliveTimeout = KeepAlive;
        _socket.Options.RemoteCertificateValidationCallback = ServerCertificateCheck.Validate;
        _eventThread = new Thread(RaiseEvents) { IsBackground = true, Name = "WebSocket events " + url.Authority };
    }

    public SocketReadyState State => (SocketReadyState)Volatile.Read(ref _state);

    public bool IsAlive => State == SocketReadyState.Open && _socket.State == WebSocketState.Open;

    public bool OnEventThread => Thread.CurrentThread == _eventThread;

    /// <summary>True once open, false once the attempt failed or was closed before opening.</summary>
    public Task<bool> Connected => _connected.Task;

    /// <summary>Completes after the closed event has been raised.</summary>
    public Task Finished => _finished.Task;

    public void Start()
    {
        _eventThread.Start();
        _ = RunAsync();
    }

    public void Send(ReadOnlyMemory<byte> data, WebSocketMessageType type, Action<bool>? completed)
    {
        if (State != SocketReadyState.Open)
        {
            Emit(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure("The connection is not open.", null)));
            completed?.Invoke(false);
            return;
        }
        if (!_outgoing.Writer.TryWrite(new Outgoing(data, type, 0, null, completed))) completed?.Invoke(false);
    }

    /// <summary>Starts the closing handshake (or abandons a connect still under way). Returns false when the code or reason cannot be sent.</summary>
    public bool RequestClose(ushort? code, string? reason)
    {
        ushort sent = code ?? (ushort)WebSocketCloseStatus.NormalClosure;
        reason ??= "";
        if (!IsSendableClose(sent, reason))
        {
            Emit(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure($"The close code {sent} or its reason cannot be sent.", null)));
            return false;
        }
        if (Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Closing, (int)SocketReadyState.Connecting) == (int)SocketReadyState.Connecting)
        {
            (_sentCode, _sentReason) = (sent, reason);
            _abort.Cancel();
            return true;
        }
        if (Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Closing, (int)SocketReadyState.Open) != (int)SocketReadyState.Open)
            return true; // already closing or closed
        (_sentCode, _sentReason) = (sent, reason);
        // The peer gets a few seconds to answer the close frame before the connection is dropped.
        _outgoing.Writer.TryWrite(new Outgoing(default, WebSocketMessageType.Close, sent, reason, _ => _abort.CancelAfter(CloseWait)));
        return true;
    }

    /// <summary>Drops the connection at once; the closed event still follows.</summary>
    public void Abort() => _abort.Cancel();

    private static bool IsSendableClose(ushort code, string reason) =>
        code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999)
        && Encoding.UTF8.GetByteCount(reason) <= 123;

    private async Task RunAsync()
    {
        var limit = _handshakeTimeout;
        using var handshake = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        handshake.CancelAfter(limit);
        try
        {
            await _socket.ConnectAsync(_url, handshake.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (_abort.IsCancellationRequested) End(_sentCode, _sentReason, false, null, null);
            else if (handshake.IsCancellationRequested)
                End(AbnormalClosure, "", false, $"The WebSocket handshake with {_url.Authority} did not finish within {limit.TotalSeconds:0.###} s.", ex);
            else End(AbnormalClosure, "", false, WebTransports.Describe(ex), ex);
            return;
        }

        if (Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Open, (int)SocketReadyState.Connecting) != (int)SocketReadyState.Connecting)
        {
            End(_sentCode, _sentReason, false, null, null); // closed while the handshake finished
            return;
        }
        Emit(new SocketLinkEvent(SocketEventKind.Opened));
        _connected.TrySetResult(true);
        var sending = SendLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
        await sending.ConfigureAwait(false);
        _socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        byte[]? joined = null;
        int joinedLength = 0;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await AnswerCloseAsync().ConfigureAwait(false);
                    End((ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty), _socket.CloseStatusDescription ?? "", true, null, null);
                    return;
                }
                if (result.EndOfMessage && joinedLength == 0)
                {
                    Deliver(result.MessageType, buffer.AsSpan(0, result.Count));
                    continue;
                }
                // A message in several frames (or longer than one receive): gather it, deliver it once whole.
                if (joined == null || joinedLength + result.Count > joined.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(joinedLength + result.Count, (joined?.Length ?? ReceiveChunk) * 2));
                    if (joined != null)
                    {
                        joined.AsSpan(0, joinedLength).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(joined);
                    }
                    joined = bigger;
                }
                buffer.AsSpan(0, result.Count).CopyTo(joined.AsSpan(joinedLength));
                joinedLength += result.Count;
                if (result.EndOfMessage)
                {
                    Deliver(result.MessageType, joined.AsSpan(0, joinedLength));
                    joinedLength = 0;
                }
            }
        }
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            // Our close was not answered in time, or the connection was dropped on purpose: no error.
            End(_sentCode, _sentReason, false, null, null);
        }
        catch (Exception ex)
        {
            End(AbnormalClosure, "", false, WebTransports.Describe(ex), ex);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (joined != null) ArrayPool<byte>.Shared.Return(joined);
        }
    }

    private void Deliver(WebSocketMessageType type, ReadOnlySpan<byte> data)
    {
        if (type == WebSocketMessageType.Text) Emit(new SocketLinkEvent(SocketEventKind.Text, Encoding.UTF8.GetString(data)));
        else Emit(new SocketLinkEvent(SocketEventKind.Binary, data.ToArray()));
    }

    /// <summary>The peer started the close: answer with its own code, behind anything already queued to send.</summary>
    private async Task AnswerCloseAsync()
    {
        Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Closing, (int)SocketReadyState.Open);
        if (_socket.State != WebSocketState.CloseReceived) return;
        var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var code = (ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure);
        if (code is 1005 or 1006 or 1015) code = (ushort)WebSocketCloseStatus.NormalClosure;
        if (!_outgoing.Writer.TryWrite(new Outgoing(default, WebSocketMessageType.Close, code, _socket.CloseStatusDescription ?? "", _ => answered.TrySetResult())))
            return;
        await answered.Task.WaitAsync(CloseWait).ConfigureAwait(false);
    }

    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                bool ok = false;
                try
                {
                    if (item.Type == WebSocketMessageType.Close)
                    {
                        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await _socket.CloseOutputAsync((WebSocketCloseStatus)item.CloseCode, item.CloseReason, _abort.Token).ConfigureAwait(false);
                    }
                    else
                    {
                        await _socket.SendAsync(item.Data, item.Type, endOfMessage: true, _abort.Token).ConfigureAwait(false);
                    }
                    ok = true;
                }
                catch (Exception ex) when (!_abort.IsCancellationRequested)
                {
                    Emit(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure("Send failed: " + WebTransports.Describe(ex), ex)));
                }
                catch (Exception)
                {
                    // dropped on purpose; the closed event tells the rest
                }
                item.Completed?.Invoke(ok);
            }
        }
    }

    /// <summary>Ends the attempt once: the error (if any), then the closed event, then nothing more.</summary>
    private void End(ushort code, string reason, bool clean, string? error, Exception? exception)
    {
        lock (_emitGate)
        {
            if (_ended) return;
            Volatile.Write(ref _state, (int)SocketReadyState.Closed);
            if (error != null) _events.Writer.TryWrite(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure(error, exception)));
            _events.Writer.TryWrite(new SocketLinkEvent(SocketEventKind.Closed, null, code, reason, clean));
            _events.Writer.TryComplete();
            _ended = true;
        }
        _connected.TrySetResult(false);
        _outgoing.Writer.TryComplete();
        // Sends still queued will find the connection gone and report false.
        _abort.Cancel();
        if (_socket.State is WebSocketState.None or WebSocketState.Connecting) _socket.Dispose();
    }

    private void Emit(SocketLinkEvent e)
    {
        lock (_emitGate)
        {
            if (!_ended) _events.Writer.TryWrite(e);
        }
    }

    private void RaiseEvents()
    {
        var reader = _events.Reader;
        while (true)
        {
            while (reader.TryRead(out var e)) Raise(e);
            if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) break;
        }
        _finished.TrySetResult();
    }

    private void Raise(SocketLinkEvent e)
    {
        try
        {
            switch (e.Kind)
            {
                case SocketEventKind.Opened: _sink.Opened(); break;
                case SocketEventKind.Text: _sink.TextReceived((string)e.Payload!); break;
                case SocketEventKind.Binary: _sink.BinaryReceived((byte[])e.Payload!); break;
                case SocketEventKind.Error:
                    var failure = (SocketFailure)e.Payload!;
                    _sink.Failed(failure.Message, failure.Exception);
                    break;
                case SocketEventKind.Closed: _sink.Closed(e.Code, e.Reason ?? "", e.Clean); break;
            }
        }
        catch (Exception ex)
        {
            SocketHandlerErrors.Report(_url, ex);
        }
    }

    private sealed record SocketFailure(string Message, Exception? Exception);

    private sealed record Outgoing(ReadOnlyMemory<byte> Data, WebSocketMessageType Type, ushort CloseCode, string? CloseReason, Action<bool>? Completed);
}
