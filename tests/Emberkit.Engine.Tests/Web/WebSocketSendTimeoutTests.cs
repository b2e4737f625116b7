using Emberkit.Engine.Sockets;

namespace Emberkit.Engine.Tests.Web;

public sealed class WebSocketSendTimeoutTests
{
    [Fact]
    public async Task A_server_that_floods_pings_and_never_reads_gets_the_link_dropped_with_an_error()
    {
        // After the upgrade the server only writes pings and never reads, so the client's sends back up.
        var stop = new CancellationTokenSource();
        using var server = RawWebSocketServer.Start(async peer =>
        {
            while (!stop.IsCancellationRequested)
            {
                await peer.FrameAsync(0x9, true, [1, 2, 3]);
                await Task.Delay(1, stop.Token).ContinueWith(_ => { });
            }
        });
        var connection = new WebSocketConnection(server.Url) { SendTimeout = TimeSpan.FromMilliseconds(300) };
        var log = new SocketEventLog(connection);
        var errors = new List<string>();
        connection.OnError += (_, e) => { lock (errors) errors.Add(e.Message); };
        var results = new List<bool>();
        // Sends still queued when the link drops report false from the send loop, which may come after the
        // closed event: the test waits for the first of them rather than reading the list at once.
        var refused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await Task.Run(connection.Connect).WaitAsync(RequestRunner.Generous);
        Assert.True(connection.IsAlive);

        // Far more than the loopback's socket buffers hold: the sends stall once they are full.
        var message = new byte[1 << 20];
        for (int i = 0; i < 256; i++) connection.SendAsync(message, ok => { lock (results) results.Add(ok); if (!ok) refused.TrySetResult(); });
        await log.Closed;
        await refused.Task.WaitAsync(RequestRunner.Generous);
        stop.Cancel();

        Assert.Equal(["open", "error", "close:1006::dropped"], log.Events);
        Assert.Contains(errors, m => m.Contains("was not taken within 0.3 s"));
        Assert.False(connection.IsAlive);
        Assert.Equal(SocketReadyState.Closed, connection.ReadyState);
        lock (results) Assert.Contains(false, results);
    }

    [Fact]
    public void The_send_time_out_must_be_positive()
    {
        var connection = new WebSocketConnection("ws://127.0.0.1:9/");
        Assert.Null(connection.SendTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => connection.SendTimeout = TimeSpan.Zero);
    }
}
