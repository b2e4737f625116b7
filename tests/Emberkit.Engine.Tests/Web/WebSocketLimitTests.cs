/*
 * Checks that a connection refuses what it will not hold: a message past MaxMessageSize ends it
 * with code 1009, and an event queue past MaxQueuedBytes with 1008. Scripted raw servers write the
 * frames themselves, so they can announce false lengths, leave messages unfinished or go on
 * sending. The tests compare the client's event log with the close frame the server read, and
 * FloodAsync adds the memory allocated during the exchange. Limits can be set on one connection or
 * for a whole host.
 */
using System.Text;
using Emberkit.Engine.Sockets;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Web;

/// <summary>Hostile servers that send more than a connection is willing to hold.</summary>
[Collection(ProcessWideAllocations.Name)]
public sealed class WebSocketLimitTests
{
    private const byte Binary = RawPeer.Binary, Text = RawPeer.Text;

    [Theory]
    [InlineData(Binary, false)]
    [InlineData(Text, false)]
    [InlineData(Binary, true)]
    [InlineData(Text, true)]
    public async Task A_message_past_the_limit_ends_with_an_error_and_1009_without_being_held(byte opcode, bool fragments)
    {
        const int limit = 256 * 1024;
        // The server is ready to send 64 MiB against a limit of 256 KiB, so stopping at the limit
        // and reading everything give clearly different figures.
        var (log, errors, peer, close, allocated) = await FloodAsync(limit, 64L << 20, opcode, fragments);

        // No message event appears: the part received before the limit is not delivered. The close
        // event says "dropped" although the client did send a close frame, which the comparison
        // below finds on the server's side.
        Assert.Equal(["open", "error", "close:1009:message too big:dropped"], log.Events);
        Assert.Contains("256 KiB", Assert.Single(errors));
        Assert.Equal(RawPeer.ClosePayload(1009, "message too big"u8.ToArray()), close);
        // The client stopped reading long before the server ran out of data, and never held much of it.
        Assert.True(peer.Streamed < 32L << 20, $"the server got {peer.Streamed >> 20} MiB through");
        // The total is process-wide, so it includes what the server side allocates in the same
        // test, hence a ceiling well above the limit itself.
        Assert.True(allocated < 8L << 20, $"allocated {allocated >> 20} MiB for a {limit >> 10} KiB limit");
    }

    [Fact]
    public async Task Without_a_setting_a_frame_announcing_exabytes_stops_at_16_MiB()
    {
        // Null leaves MaxMessageSize alone. The 24 MiB sent are past the default of 16 MiB but
        // tiny beside the announced 2^62 bytes, so the length in the header cannot have been used
        // as a buffer size.
        var (log, errors, _, _, allocated) = await FloodAsync(null, 24L << 20, Binary, fragments: false);

        Assert.Equal(["open", "error", "close:1009:message too big:dropped"], log.Events);
        Assert.Contains("16 MiB", Assert.Single(errors));
        Assert.True(allocated < 48L << 20, $"allocated {allocated >> 20} MiB for the 16 MiB default");
    }

    /// <summary>
    /// The limit is 1000 in all rows. Split into four, 1001 bytes become frames of 250, 250, 250
    /// and 251, each far below the limit, so only their sum can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, false, true)]
    [InlineData(1001, 1, false, false)]
    [InlineData(1000, 4, true, true)]
    [InlineData(1001, 4, true, false)]
    public async Task The_limit_counts_the_whole_message_whichever_way_it_is_set(int size, int frames, bool hostWide, bool delivered)
    {
        using var server = RawWebSocketServer.Start(async peer =>
        {
            var message = new byte[size];
            int part = size / frames;
            for (int i = 0; i < frames; i++)
            {
                // The last slice runs to the end of the message and so takes the remainder of the
                // division: bytes 750 to 1001 for a size of 1001.
                var slice = message[(i * part)..(i == frames - 1 ? size : (i + 1) * part)];
                // Only the first frame carries the message type and only the last is marked final;
                // those between continue the same message.
                await peer.FrameAsync(i == 0 ? Binary : RawPeer.Continuation, i == frames - 1, slice);
            }
            // Shows that a message of exactly the limit leaves the connection usable. In the
            // refused cases this text must not turn up in the log.
            await peer.FrameAsync(Text, true, "after"u8.ToArray());
            await peer.FrameAsync(RawPeer.Close, true, RawPeer.ClosePayload(1000, "done"u8.ToArray()));
            await peer.ReadUntilCloseAsync();
        });
        using var host = new GameHost();
        // The host's setting is made before the connection is created, and the connection's own is
        // then left alone, so each row tests one of the two ways.
        if (hostWide) WebSocketSettings.Of(host).MaxMessageSize = 1000;
        var connection = new WebSocketConnection(server.Url, host);
        if (!hostWide) connection.MaxMessageSize = 1000;
        var log = new SocketEventLog(connection);
        connection.Connect();
        await log.Closed;

        Assert.Equal(delivered
            ? ["open", $"binary:{size}", "text:after", "close:1000:done:clean"]
            : ["open", "error", "close:1009:message too big:dropped"], log.Events);
    }

    [Fact]
    public async Task A_handler_that_falls_behind_overflows_the_queue_into_an_error_and_1008()
    {
        const int count = 20_000;
        // Keeps the client's first handler blocked until the server has read the client's close
        // frame. Events therefore pile up behind OnOpen, and the overflow does not depend on how
        // fast the machine is.
        var handlerMayGo = new ManualResetEventSlim();
        byte[]? close = null;
        using var server = RawWebSocketServer.Start(async peer =>
        {
            // Reading starts before the flood so that the loop can notice the client's close and
            // stop sending.
            var reading = peer.ReadUntilCloseAsync();
            try
            {
                // Each message is its own number padded with dots to 1000 bytes, so it has a fixed
                // size and still shows its place in the order.
                for (int i = 0; i < count && !reading.IsCompleted; i++)
                    await peer.FrameAsync(Text, true, Encoding.UTF8.GetBytes(i.ToString().PadRight(1000, '.')));
                if (!reading.IsCompleted) await peer.FrameAsync(RawPeer.Close, true, RawPeer.ClosePayload(1000, "all sent"u8.ToArray()));
            }
            catch (IOException) { /* the client dropped the connection */ }
            close = await reading;
            handlerMayGo.Set();
        });
        // 64 KiB is 65,536 bytes, room for 65 payloads of 1000 bytes. The 20,000 messages on offer
        // overflow that many times over, and the number delivered stays below the 100 allowed
        // further down.
        var connection = new WebSocketConnection(server.Url) { MaxQueuedBytes = 64 * 1024 };
        var texts = new List<string>();
        var errors = new List<string>();
        // Runs until the server sets the event; the time limit keeps a failed exchange from
        // blocking the handler for good.
        connection.OnOpen += (_, _) => handlerMayGo.Wait(RequestRunner.Generous);
        connection.OnMessage += (_, e) => texts.Add(e.Data.TrimEnd('.'));
        connection.OnError += (_, e) => errors.Add(e.Message);
        var log = new SocketEventLog(connection);
        connection.ConnectAsync();
        await log.Closed;
        await server.Served.WaitAsync(RequestRunner.Generous);

        Assert.Equal(RawPeer.ClosePayload(1008, "event queue full"u8.ToArray()), close);
        // The last two events are addressed from the end because the number of texts before them
        // varies from run to run.
        Assert.Equal("close:1008:event queue full:dropped", log.Events[^1]);
        Assert.Equal("error", log.Events[^2]);
        Assert.Contains("64 KiB", Assert.Single(errors));
        // What was queued before the overflow is delivered in order, with no gap; nothing after it.
        Assert.InRange(texts.Count, 1, 100);
        Assert.Equal(Enumerable.Range(0, texts.Count).Select(i => i.ToString()), texts);
    }

    [Theory]
    [InlineData(true, 0L)]
    [InlineData(true, -1L)]
    [InlineData(true, (1L << 30) + 1)]
    [InlineData(false, 0L)]
    public void Limits_that_could_never_hold_a_message_are_refused(bool messageSize, long value)
    {
        // Nothing connects to this address: the setters themselves must throw, before any use of
        // the value.
        var connection = new WebSocketConnection("ws://127.0.0.1:1/x");
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (messageSize) connection.MaxMessageSize = value; else connection.MaxQueuedBytes = value;
        });
        var settings = new WebSocketSettings();
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (messageSize) settings.MaxMessageSize = value; else settings.MaxQueuedBytes = value;
        });
        // A refused value must not be stored, so the settings still show their defaults of 16 MiB
        // and 64 MiB.
        Assert.Equal(16L << 20, settings.MaxMessageSize);
        Assert.Equal(64L << 20, settings.MaxQueuedBytes);
    }

    /// <summary>A server that sends one message far past the limit, as one frame announcing 2^62 bytes or as
    /// endless non-final fragments, while it watches for the client's close frame.</summary>
    private static async Task<(SocketEventLog Log, List<string> Errors, RawPeer Peer, byte[]? Close, long Allocated)> FloodAsync(
        int? limit, long total, byte opcode, bool fragments)
    {
        RawPeer? served = null;
        byte[]? close = null;
        using var server = RawWebSocketServer.Start(async peer =>
        {
            served = peer;
            // Runs alongside the sending. Its completion is the sign that the client has closed,
            // which ends the fragment loop below, and its result is the payload handed back to the
            // test.
            var reading = peer.ReadUntilCloseAsync();
            if (fragments)
            {
                try
                {
                    // The first fragment carries the opcode and later ones are continuations. None
                    // is marked final, so the message never completes and the client has to judge
                    // by the running sum.
                    for (byte kind = opcode; !reading.IsCompleted && peer.Streamed < total; kind = RawPeer.Continuation)
                    {
                        await peer.HeaderAsync(kind, false, 16 * 1024);
                        // The argument is a running total and not a size: adding 16 KiB to what
                        // was already streamed sends just the payload of the header above.
                        await peer.StreamAsync(peer.Streamed + 16 * 1024);
                    }
                }
                catch (IOException) { /* the client went away */ }
            }
            else
            {
                await peer.HeaderAsync(opcode, true, 1UL << 62);
                await peer.StreamAsync(total);
            }
            close = await reading;
        });
        var connection = new WebSocketConnection(server.Url);
        if (limit != null) connection.MaxMessageSize = limit.Value;
        var log = new SocketEventLog(connection);
        var errors = new List<string>();
        // Subscribed before Connect, so an error raised early is not missed.
        connection.OnError += (_, e) => errors.Add(e.Message);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        connection.Connect();
        await log.Closed;
        // The server's script assigns close as its last step, so it has to finish before the
        // result is returned.
        await server.Served.WaitAsync(RequestRunner.Generous);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (log, errors, served!, close, allocated);
    }
}
