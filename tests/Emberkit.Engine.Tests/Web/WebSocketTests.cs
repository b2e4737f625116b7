/*
 * Checks two WebSocket clients, WebSocketConnection and HttpWebSocket, against the routes of a
 * local server: echo, closing from either side, dropped links, bursts and fragments. A
 * SocketEventLog attached before connecting turns events into short strings, and a test mostly
 * compares the complete list, which fixes content, order and the absence of extra events. Events
 * arrive on another thread, so the tests wait for a logged event, a count or the close before they
 * go on.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Sockets;

namespace Emberkit.Engine.Tests.Web;

/// <summary>
/// Every test case gets its own instance and therefore its own server, started before the test and
/// disposed after it.
/// </summary>
public sealed class WebSocketTests : IAsyncLifetime
{
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(SocketServerRoutes.Map);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The server gives its address as http; the clients accept only ws addresses, so the scheme is
    /// exchanged and the path appended.
    /// </summary>
    private string Ws(string path) => _server.BaseUrl.Replace("http://", "ws://") + path;

    [Fact]
    public async Task Echo_of_text_and_bytes_with_every_event_on_the_connections_own_thread()
    {
        var connection = new WebSocketConnection(Ws("/echo"));
        var log = new SocketEventLog(connection);
        Assert.Equal(SocketReadyState.Connecting, connection.ReadyState);

        connection.Connect();
        Assert.Equal(SocketReadyState.Open, connection.ReadyState);
        Assert.True(connection.IsAlive);
        // The ping leaves no trace in the event list compared below.
        Assert.True(connection.Ping());
        Assert.True(connection.Send("héllo"));
        Assert.True(connection.Send(new byte[] { 1, 2, 3 }));
        var sent = new TaskCompletionSource<bool>();
        // The callback reports whether the message was sent; the echo is a separate event that is
        // waited for next.
        connection.SendAsync("async", ok => sent.SetResult(ok));
        Assert.True(await sent.Task.WaitAsync(RequestRunner.Generous));
        // Four events are the open and three echoes. Closing earlier could cut off echoes still on
        // their way.
        await log.Until(e => e.Count == 4);
        connection.Close();
        await log.Closed;

        Assert.Equal(["open", "text:héllo", "binary:3", "text:async", "close:1000::clean"], log.Events);
        Assert.Equal(SocketReadyState.Closed, connection.ReadyState);
        Assert.False(connection.IsAlive);
        // The log records the thread of each event, and a single entry means that all of them,
        // from open to close, came from the same one.
        Assert.Single(log.Threads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);
        Assert.Equal(new Uri(Ws("/echo")), connection.Url);
    }

    [Fact]
    public async Task A_throwing_handler_is_reported_to_its_hosts_reporter_and_the_connection_goes_on()
    {
        // Two hosts are needed to show that a report goes to the host the connection was created
        // with and not to the other.
        using var host = new GameHost();
        using var other = new GameHost();
        var logged = new List<string>();
        // Handlers run on the connection's thread while the test owns the list, hence the lock.
        host.Log.Written += e => { lock (logged) logged.Add(e.Text); };
        var reported = new List<string>();
        SocketHandlerErrors.Of(host).Raised += (url, ex) => { lock (reported) reported.Add(url.AbsolutePath + ":" + ex.Message); };
        int otherReports = 0;
        SocketHandlerErrors.Of(other).Raised += (_, _) => Interlocked.Increment(ref otherReports);
        var connection = new WebSocketConnection(Ws("/echo"), host);
        // Throws for one message only, so the next one, "after", can prove that the connection
        // survived.
        connection.OnMessage += (_, e) => { if (e.Data == "boom") throw new InvalidOperationException("handler failed"); };
        var log = new SocketEventLog(connection);

        connection.Connect();
        Assert.True(connection.Send("boom"));
        Assert.True(connection.Send("after"));
        await log.Until(e => e.Contains("text:after"));
        connection.Close();
        await log.Closed;

        Assert.Equal(["/echo:handler failed"], reported);
        Assert.Equal(0, otherReports);
        // Compared as a prefix because the server's port follows the address and is not known in
        // advance.
        Assert.Contains(logged, l => l.StartsWith("InvalidOperationException: handler failed (in an event handler of the WebSocket connection to 127.0.0.1:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The echo server returns the code and reason it was given. The rows cover an empty reason, a
    /// standard code with text, and an application code whose reason is not plain ASCII.
    /// </summary>
    [Theory]
    [InlineData(1000, "")]
    [InlineData(1001, "going away")]
    [InlineData(4000, "logged out élsewhere")]
    public async Task Close_code_and_reason_come_back_in_the_close_event(ushort code, string reason)
    {
        var connection = new WebSocketConnection(Ws("/echo"));
        var log = new SocketEventLog(connection);
        connection.Connect();
        connection.CloseAsync(code, reason);
        await log.Closed;

        Assert.Equal(["open", $"close:{code}:{reason}:clean"], log.Events);
    }

    /// <summary>
    /// 1006 is reserved for local reporting and may not be sent, and 999 lies below the valid
    /// range. A close frame holds 125 bytes of payload, two of them for the code, which leaves 123
    /// for the reason in UTF-8, where each é takes two.
    /// </summary>
    [Theory]
    [InlineData(1006, "")]
    [InlineData(999, "")]
    [InlineData(1000, "a reason longer than the 123 bytes a close frame can carry: ééééééééééééééééééééééééééééééééééééééééééééééééééééééé")]
    public async Task Close_that_cannot_be_sent_reports_an_error_and_keeps_the_connection(ushort code, string reason)
    {
        var connection = new WebSocketConnection(Ws("/echo"));
        var log = new SocketEventLog(connection);
        connection.Connect();
        connection.Close(code, reason);
        await log.Until(e => e.Contains("error"));
        // The refused close must leave the connection open, so the ordinary close that follows can
        // still end cleanly with 1000.
        Assert.Equal(SocketReadyState.Open, connection.ReadyState);

        connection.Close();
        await log.Closed;
        Assert.Equal(["open", "error", "close:1000::clean"], log.Events);
    }

    [Fact]
    public async Task Server_close_reports_its_code_and_reason()
    {
        var connection = new WebSocketConnection(Ws("/serverclose"));
        var log = new SocketEventLog(connection);
        // Returns without waiting for the connection to open. The log was attached beforehand, so
        // even an immediate close by the server is recorded.
        connection.ConnectAsync();
        await log.Closed;

        Assert.Equal(["open", "close:4001:bye:clean"], log.Events);
    }

    [Fact]
    public async Task Server_that_drops_the_connection_raises_error_then_close()
    {
        var connection = new WebSocketConnection(Ws("/abort"));
        var log = new SocketEventLog(connection);
        connection.Connect();
        await log.Until(e => e.Contains("text:last words"));
        // The answer goes out only after the message has been logged, so the delivery of "last
        // words" is already certain at this point.
        connection.Send("got it");
        await log.Closed;

        // 1006 stands for a link that ended without a close frame. It comes from the client
        // itself, after an error event, and carries no reason.
        Assert.Equal(["open", "text:last words", "error", "close:1006::dropped"], log.Events);
        Assert.Equal(SocketReadyState.Closed, connection.ReadyState);
    }

    [Fact]
    public async Task Refused_connection_raises_error_then_close()
    {
        var connection = new WebSocketConnection("ws://127.0.0.1:1/none");
        var log = new SocketEventLog(connection);
        connection.Connect();
        await log.Closed;

        // There is no open event, and Connect reports the failure through events and not by
        // throwing. A later Send just returns false.
        Assert.Equal(["error", "close:1006::dropped"], log.Events);
        Assert.False(connection.Send("nobody"));
    }

    [Fact]
    public async Task Thousand_server_messages_arrive_in_order()
    {
        var connection = new WebSocketConnection(Ws("/burst?n=1000"));
        var log = new SocketEventLog(connection);
        connection.ConnectAsync();
        await log.Closed;

        // The close event is the last expected entry, so all messages received before the close
        // must have been delivered ahead of it.
        var expected = new[] { "open" }.Concat(Enumerable.Range(0, 1000).Select(i => "text:" + i)).Append("close:1000:all sent:clean");
        Assert.Equal(expected, log.Events);
    }

    [Fact]
    public async Task Thousand_queued_sends_are_echoed_in_order()
    {
        var connection = new WebSocketConnection(Ws("/echo"));
        var log = new SocketEventLog(connection);
        connection.Connect();
        // The sends are queued without waiting for one another, so the order of the echoes depends
        // on the queue keeping the order of the calls.
        for (int i = 0; i < 1000; i++) connection.SendAsync(i.ToString());
        // The open event plus 1000 echoes make 1001. Closing only then keeps the close from
        // overtaking messages still queued.
        await log.Until(e => e.Count == 1001);
        connection.CloseAsync();
        await log.Closed;

        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "text:" + i), log.Events.Skip(1).Take(1000));
    }

    [Fact]
    public async Task Fragmented_messages_are_delivered_whole()
    {
        var connection = new WebSocketConnection(Ws("/fragments"));
        var received = new List<byte[]>();
        // The log notes only the length of a binary message, so the bytes are kept here to compare
        // their content.
        connection.OnMessage += (_, e) => { if (e.IsBinary) lock (received) received.Add(e.RawData); };
        var log = new SocketEventLog(connection);
        connection.Connect();
        await log.Closed;

        Assert.Equal(["open", "text:hello wörld", "binary:100000", "close:1000:done:clean"], log.Events);
        // The expected byte is i * 7 cut to eight bits: for i = 37 that is 259, which becomes 3.
        // Fragments joined in the wrong order or with a gap would generally break this pattern.
        Assert.Equal(Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)), Assert.Single(received));
    }

    [Fact]
    public async Task Closed_connection_can_connect_again()
    {
        var connection = new WebSocketConnection(Ws("/echo"));
        var log = new SocketEventLog(connection);
        connection.Connect();
        connection.Close();
        // Open and close are the two events of the first round. They are awaited before the second
        // Connect so that the rounds cannot mix in the log.
        await log.Until(e => e.Count == 2);
        connection.Connect();
        connection.Send("again");
        await log.Until(e => e.Contains("text:again"));
        connection.Close();
        // The same log goes on counting, so the second round's open, echo and close bring it to
        // five.
        await log.Until(e => e.Count == 5);

        Assert.Equal(["open", "close:1000::clean", "open", "text:again", "close:1000::clean"], log.Events);
    }

    [Fact]
    public void A_send_before_the_first_connect_fails_with_an_error_event_on_both_clients()
    {
        var connection = new WebSocketConnection(Ws("/echo"));
        var log = new SocketEventLog(connection);
        // Nothing has connected yet. The error event is raised during the call itself, since the
        // logs are read below without any waiting.
        Assert.False(connection.Send("too early"));
        var socket = new HttpWebSocket(Ws("/echo"));
        var socketLog = new SocketEventLog(socket, []);
        socket.Send("too early");

        Assert.Equal(["error"], log.Events);
        Assert.Equal(["error"], socketLog.Events);
    }

    [Fact]
    public async Task Second_client_passes_itself_to_every_event()
    {
        var socket = new HttpWebSocket(Ws("/echo"));
        var senders = new List<HttpWebSocket>();
        var log = new SocketEventLog(socket, senders);
        // The whole exchange is driven from handlers: opening sends the text, and its echo makes
        // the client close. Both act on the socket passed in, not on the captured variable.
        socket.OnOpen += ws => ws.Send("ping me");
        socket.OnMessage += (ws, _) => ws.Close(4002, "enough");
        socket.Open();
        await log.Closed;

        // This client's close entry holds only code and reason, without the clean or dropped mark
        // of the other client's log.
        Assert.Equal(["open", "text:ping me", "close:4002:enough"], log.Events);
        Assert.All(senders, ws => Assert.Same(socket, ws));
        Assert.False(socket.IsOpen);
        Assert.Equal(SocketReadyState.Closed, socket.State);
    }

    [Fact]
    public async Task Second_client_reports_a_drop_as_error_then_closed()
    {
        var socket = new HttpWebSocket(Ws("/abort"));
        var log = new SocketEventLog(socket, []);
        // The reply is sent from the handler, so it follows the server's message without the test
        // having to wait in between.
        socket.OnMessage += (ws, _) => ws.Send("got it");
        socket.Open();
        await log.Closed;

        Assert.Equal(["open", "text:last words", "error", "close:1006:"], log.Events);
    }

    /// <summary>
    /// A wrong scheme and a text that is no address are both refused by the constructor, before
    /// there is a connection that could raise an error event.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Only_ws_addresses_are_accepted(string url) =>
        Assert.Throws<ArgumentException>(() => new WebSocketConnection(url));
}
