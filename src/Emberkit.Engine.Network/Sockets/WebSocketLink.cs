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
/// <para>What the peer can make us hold is bounded: a message past the size limit and an event queue past its
/// limit both end the attempt (error, a close frame with 1009 or 1008, then the connection is dropped), so memory
/// never grows with what a server sends. A frame watch on the incoming bytes names the rule a broken server
/// violated, which the socket library itself does not report.</para>
/// </summary>
internal sealed class WebSocketLink : IDisposable
{
    /// <summary>How long a close handshake may take before the connection is dropped.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long one outgoing message may wait for the peer to take it unless the connection sets its own. A peer
    /// that stops reading (while it may still answer pings) would otherwise hold every later send for ever.
    /// </summary>
    public static readonly TimeSpan DefaultSendTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Keep-alive pings; a peer that stops answering them is reported as an error and a close.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private const ushort AbnormalClosure = CloseStatusCodes.Abnormal;
    private const int ReceiveChunk = 16 * 1024;

    // What an event costs in the queue besides its message: the queue slot, the event and string headers.
    private const long EventCost = 128;

    private readonly Uri _url;
    private readonly ISocketEventSink _sink;
    private readonly ClientWebSocket _socket = new();
    private readonly HttpMessageInvoker _invoker;
    private readonly IncomingFrameWatch _watch = new();
    private readonly WebSocketLimits _limits;
    private readonly SocketHandlerErrors? _handlerErrors;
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
    private bool _failing; // we gave up on the peer; set under the emit gate
    private long _queuedBytes;
    private ushort _sentCode = AbnormalClosure;
    private string _sentReason = "";
    private int _disposed;

    public WebSocketLink(Uri url, ISocketEventSink sink, WebSocketLimits limits,
        System.Net.Security.RemoteCertificateValidationCallback certificateCheck, SocketHandlerErrors? handlerErrors)
    {
        _url = url;
        _limits = limits;
        _handlerErrors = handlerErrors;
        _sink = sink;
        _socket.Options.KeepAliveInterval = KeepAlive;
        _socket.Options.KeepAliveTimeout = KeepAlive;
        // A handler of its own per attempt, so the watch sees this connection's bytes and no other's; an
        // upgraded connection is never pooled anyway.
        _invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.Zero,
            SslOptions = { RemoteCertificateValidationCallback = certificateCheck },
            PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new WatchedStream(context.PlaintextStream, _watch)),
        });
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

    /// <summary>The error of a send while the connection is not open.</summary>
    public const string NotOpen = "The connection is not open.";

    public void Send(ReadOnlyMemory<byte> data, WebSocketMessageType type, Action<bool>? completed)
    {
        if (State != SocketReadyState.Open)
        {
            Emit(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure(NotOpen, null)));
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

    /// <summary>
    /// Releases the socket and its handler. The run calls it once the attempt has ended (both loops done), so a
    /// link never outlives its connection; calling it again does nothing. The abort source is left as it is:
    /// callers may still cancel a finished attempt, and an ended attempt has always cancelled it, which frees
    /// its timer.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _socket.Dispose();
        _invoker.Dispose();
    }

    private static bool IsSendableClose(ushort code, string reason) =>
        CloseStatusCodes.IsValid(code) && Encoding.UTF8.GetByteCount(reason) <= 123;

    private async Task RunAsync()
    {
        try { await ConnectAndRunAsync().ConfigureAwait(false); }
        finally { Dispose(); }
    }

    private async Task ConnectAndRunAsync()
    {
        var limit = _limits.HandshakeTimeout;
        using var handshake = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        handshake.CancelAfter(limit);
        try
        {
            await _socket.ConnectAsync(_url, _invoker, handshake.Token).ConfigureAwait(false);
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
            while (!Volatile.Read(ref _failing))
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await AnswerCloseAsync().ConfigureAwait(false);
                    End((ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty), _socket.CloseStatusDescription ?? "", true, null, null);
                    return;
                }
                long length = (long)joinedLength + result.Count;
                if (length > _limits.MaxMessageSize)
                {
                    Fail(CloseStatusCodes.MessageTooBig, "message too big",
                        $"A message from {_url.Authority} is larger than the limit of {ByteSizes.Describe(_limits.MaxMessageSize)}; the connection was closed with status 1009.");
                    break;
                }
                if (result.EndOfMessage && joinedLength == 0)
                {
                    Deliver(result.MessageType, buffer.AsSpan(0, result.Count));
                    continue;
                }
                // A message in several frames (or longer than one receive): gather it, deliver it once whole.
                if (joined == null || length > joined.Length) joined = Grow(joined, joinedLength, length);
                buffer.AsSpan(0, result.Count).CopyTo(joined.AsSpan(joinedLength));
                joinedLength = (int)length;
                if (result.EndOfMessage)
                {
                    Deliver(result.MessageType, joined.AsSpan(0, joinedLength));
                    joinedLength = 0;
                }
            }
            // We gave up on the peer: nothing more is read, the close frame goes out and the connection is dropped.
            await Task.Delay(Timeout.Infinite, _abort.Token).ConfigureAwait(false);
        }
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            // Our close was not answered in time, or the connection was dropped on purpose: no error.
            End(_sentCode, _sentReason, false, null, null);
        }
        catch (WebSocketException ex) when (ex.WebSocketErrorCode == WebSocketError.Faulted && _watch.Violation is { } violation)
        {
            // The socket library has already sent the close frame for it and dropped the connection.
            End(violation.Status, "", false,
                $"Protocol error from {_url.Authority}: the server sent {violation.What}; the connection was closed with status {violation.Status}.", ex);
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

    /// <summary>A bigger buffer for a message being joined: doubling, but never past the message limit, which
    /// is at most 1 GiB, so the sizes stay well inside an int.</summary>
    private byte[] Grow(byte[]? joined, int used, long needed)
    {
        long capacity = Math.Min(Math.Max(needed, (joined?.Length ?? ReceiveChunk) * 2L), _limits.MaxMessageSize);
        var bigger = ArrayPool<byte>.Shared.Rent((int)capacity);
        if (joined != null)
        {
            joined.AsSpan(0, used).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(joined);
        }
        return bigger;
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
                        await SendWithinLimitAsync(item).ConfigureAwait(false);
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

    /// <summary>
    /// Sends one message; past the send time-out the link gives up on the peer. The time-out never cancels the
    /// send by itself: cancelling a send aborts the socket, and the receive loop would then fail first and
    /// report the disposed socket instead of the time-out. Giving up records the reason before it drops the
    /// connection, so whichever loop sees the drop first, the error is the time-out's.
    /// </summary>
    private async Task SendWithinLimitAsync(Outgoing item)
    {
        using var limit = new CancellationTokenSource(_limits.SendTimeout);
        using var giveUp = limit.Token.UnsafeRegister(static link => ((WebSocketLink)link!).GiveUpOnSend(), this);
        await _socket.SendAsync(item.Data, item.Type, endOfMessage: true, _abort.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// A send did not finish in time: the peer has stopped reading. Reports why, and drops the connection at
    /// once (a close frame could not get through either); the closed event follows with status 1006.
    /// </summary>
    private void GiveUpOnSend()
    {
        lock (_emitGate)
        {
            // Already given up (a close frame of ours waits behind this send): only the drop is left to do.
            if (!_ended && !_failing)
            {
                Volatile.Write(ref _failing, true);
                (_sentCode, _sentReason) = (AbnormalClosure, "");
                Enqueue(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure(
                    $"A message to {_url.Authority} was not taken within {_limits.SendTimeout.TotalSeconds:0.###} s (the server stopped reading); the connection was dropped.", null)));
            }
        }
        Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Closing, (int)SocketReadyState.Open);
        _abort.Cancel();
    }

    /// <summary>Ends the attempt once: the error (if any), then the closed event, then nothing more.</summary>
    private void End(ushort code, string reason, bool clean, string? error, Exception? exception)
    {
        lock (_emitGate)
        {
            if (_ended) return;
            // After giving up on the peer its error has been reported; however the drop happens, the close
            // event carries the status we closed with.
            if (_failing) (code, reason, clean, error) = (_sentCode, _sentReason, false, null);
            Volatile.Write(ref _state, (int)SocketReadyState.Closed);
            if (error != null) Enqueue(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure(error, exception)));
            Enqueue(new SocketLinkEvent(SocketEventKind.Closed, null, code, reason, clean));
            _events.Writer.TryComplete();
            _ended = true;
        }
        _connected.TrySetResult(false);
        _outgoing.Writer.TryComplete();
        // Sends still queued will find the connection gone and report false.
        _abort.Cancel();
        if (_socket.State is WebSocketState.None or WebSocketState.Connecting) _socket.Dispose();
    }

    /// <summary>
    /// Gives up on the peer: reports why, sends it a close frame with <paramref name="status"/> behind anything
    /// already queued, and drops the connection once that frame is out (or after <see cref="CloseWait"/>).
    /// </summary>
    private void Fail(ushort status, string reason, string error)
    {
        lock (_emitGate)
        {
            if (_ended || _failing) return;
            Volatile.Write(ref _failing, true);
            (_sentCode, _sentReason) = (status, reason);
            Enqueue(new SocketLinkEvent(SocketEventKind.Error, new SocketFailure(error, null)));
        }
        if (Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Closing, (int)SocketReadyState.Open) == (int)SocketReadyState.Open)
        {
            _outgoing.Writer.TryWrite(new Outgoing(default, WebSocketMessageType.Close, status, reason, _ => _abort.Cancel()));
            _abort.CancelAfter(CloseWait);
            return;
        }
        Interlocked.CompareExchange(ref _state, (int)SocketReadyState.Closing, (int)SocketReadyState.Connecting);
        _abort.Cancel();
    }

    /// <summary>Queues an event for the event thread unless the queue is past its limit, which ends the attempt.</summary>
    private void Emit(SocketLinkEvent e)
    {
        long cost = CostOf(e), waiting;
        lock (_emitGate)
        {
            if (_ended || _failing) return;
            waiting = Interlocked.Read(ref _queuedBytes);
            // One message is always taken when nothing waits, so a limit below the message size still delivers.
            if (waiting == 0 || waiting + cost <= _limits.MaxQueuedBytes)
            {
                Enqueue(e);
                return;
            }
        }
        Fail(CloseStatusCodes.PolicyViolation, "event queue full",
            $"The event handlers of {_url.Authority} fell behind: {ByteSizes.Describe(waiting)} of events were waiting, " +
            $"past the queue limit of {ByteSizes.Describe(_limits.MaxQueuedBytes)}; the connection was closed with status 1008.");
    }

    private void Enqueue(SocketLinkEvent e)
    {
        Interlocked.Add(ref _queuedBytes, CostOf(e));
        _events.Writer.TryWrite(e);
    }

    private static long CostOf(SocketLinkEvent e) => EventCost + e.Payload switch
    {
        string text => 2L * text.Length,
        byte[] bytes => bytes.Length,
        _ => 0,
    };

    private void RaiseEvents()
    {
        var reader = _events.Reader;
        while (true)
        {
            while (reader.TryRead(out var e))
            {
                Raise(e);
                Interlocked.Add(ref _queuedBytes, -CostOf(e));
            }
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
            _handlerErrors?.Report(_url, ex);
        }
    }

    private sealed record SocketFailure(string Message, Exception? Exception);

    private sealed record Outgoing(ReadOnlyMemory<byte> Data, WebSocketMessageType Type, ushort CloseCode, string? CloseReason, Action<bool>? Completed);
}
