/*
 * Connects to a server that stays silent after accepting, and checks that the handshake timeout
 * ends the attempt with an error event and then an unclean 1006 close.
 */
using System.Net;
using System.Net.Sockets;
using Emberkit.Engine.Sockets;

namespace Emberkit.Engine.Tests.Web;

public sealed class WebSocketHandshakeTests
{
    [Fact]
    public async Task A_server_that_accepts_but_never_answers_the_upgrade_ends_the_connect_with_error_then_close()
    {
        // A listener that takes the TCP connection and then says nothing.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = listener.AcceptTcpClientAsync();
        // Port 0 lets the system pick a free port, so the real number is known only after Start.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        var connection = new WebSocketConnection($"ws://127.0.0.1:{port}/silent") { HandshakeTimeout = TimeSpan.FromMilliseconds(300) };
        var log = new SocketEventLog(connection);
        var errors = new List<string>();
        connection.OnError += (_, e) => { lock (errors) errors.Add(e.Message); };

        // The blocking connect returns instead of hanging.
        await Task.Run(connection.Connect).WaitAsync(RequestRunner.Generous);
        await log.Closed;

        Assert.Equal(["error", "close:1006::dropped"], log.Events);
        Assert.Contains(errors, m => m.Contains("did not finish within 0.3 s"));
        Assert.Equal(SocketReadyState.Closed, connection.ReadyState);
        // Taking the accepted client this late leaves its socket open and silent until every
        // assertion has run.
        using var _ = await accepted;
    }
}
