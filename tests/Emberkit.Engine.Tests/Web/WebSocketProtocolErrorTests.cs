/*
 * Feeds a client malformed frames from a raw server and checks that each fault gives one error
 * with its own reason and the matching close status. Each row of the table holds hand-built
 * frames, which the test writes one after another before reading the client's close frame. Event
 * log, error text and wire payload are then checked against the same row.
 */
using Emberkit.Engine.Sockets;

namespace Emberkit.Engine.Tests.Web;

public sealed class WebSocketProtocolErrorTests
{
    /// <summary>Frames a broken server sends, the status the client closes with, and what the error must say.</summary>
    public static TheoryData<string, byte[][], ushort, string> BrokenServers => new()
    {
        { "invalid UTF-8 in a text frame", [Frame(RawPeer.Text, true, [(byte)'o', (byte)'k', 0xC3, 0x28])], 1007, "invalid UTF-8" },
        {
            "a character split across fragments and broken in the second",
            [Frame(RawPeer.Text, false, [(byte)'a', 0xE2, 0x82]), Frame(RawPeer.Continuation, true, [0x28])], 1007, "invalid UTF-8"
        },
        { "a text message ending inside a character", [Frame(RawPeer.Text, true, [(byte)'a', 0xE2, 0x82])], 1007, "invalid UTF-8" },
        { "close code below the range", [Frame(RawPeer.Close, true, RawPeer.ClosePayload(999, []))], 1002, "invalid status code 999" },
        { "close code only for local use", [Frame(RawPeer.Close, true, RawPeer.ClosePayload(1005, []))], 1002, "invalid status code 1005" },
        { "close code above the range", [Frame(RawPeer.Close, true, RawPeer.ClosePayload(5000, []))], 1002, "invalid status code 5000" },
        { "close reason that is not UTF-8", [Frame(RawPeer.Close, true, RawPeer.ClosePayload(1000, [0xFF, 0xFE]))], 1002, "reason is not valid UTF-8" },
        { "close frame of one byte", [Frame(RawPeer.Close, true, [3])], 1002, "one byte" },
        { "unknown opcode", [Frame(3, true, [])], 1002, "unknown opcode 3" },
        { "continuation outside a message", [Frame(RawPeer.Continuation, true, [1])], 1002, "continuation frame outside a message" },
    };

    /// <summary>
    /// The close event shows the status with an empty reason and counts as dropped, although the
    /// client did send a close frame; the explanation is found only in the error event.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenServers))]
    public async Task A_protocol_error_keeps_its_own_reason_and_closes_with_its_status(string what, byte[][] frames, ushort status, string reason)
    {
        byte[]? close = null;
        using var server = RawWebSocketServer.Start(async peer =>
        {
            foreach (var frame in frames) await peer.WriteAsync(frame);
            // Anything after the fault must not change the diagnosis.
            await peer.WriteAsync(Frame(RawPeer.Close, true, RawPeer.ClosePayload(999, [])));
            close = await peer.ReadUntilCloseAsync();
        });
        var connection = new WebSocketConnection(server.Url);
        var log = new SocketEventLog(connection);
        var errors = new List<string>();
        connection.OnError += (_, e) => errors.Add(e.Message);
        connection.Connect();
        await log.Closed;
        // The callback sets close as its last step, so the wire status may be checked only after
        // the server is done.
        await server.Served.WaitAsync(RequestRunner.Generous);

        Assert.Equal(["open", "error", $"close:{status}::dropped"], log.Events);
        var error = Assert.Single(errors);
        Assert.True(error.Contains(reason) && !error.Contains("Aborted"), $"{what}: {error}");
        // The status is the first two payload bytes, high byte first: 0x03 and 0xEF give 1007. A
        // missing or shorter payload gives 0, which matches no expected status.
        Assert.Equal(status, close is [var high, var low, ..] ? (ushort)(high << 8 | low) : 0);
    }

    /// <summary>
    /// Builds an unmasked frame, as servers send them, with the final flag in the top bit of the
    /// first byte. Opcode 3 with no payload becomes 0x83, 0x00. The length is written as a single
    /// byte, so payloads must stay at 125 bytes or fewer; larger values in that field have another
    /// meaning in the protocol.
    /// </summary>
    private static byte[] Frame(byte opcode, bool fin, byte[] payload) =>
        [(byte)((fin ? 0x80 : 0) | opcode), (byte)payload.Length, .. payload];
}
