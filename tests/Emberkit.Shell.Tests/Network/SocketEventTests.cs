/*
 * Follows WebSocket events from the connection's thread through the network manager's queue to the
 * script function net.OnSocketMsg. The connection only queues; running a frame empties the queue
 * and calls the listener, so the tests wait on the queue length first and then step frames. They
 * cover the order and fields of events, exact bytes of binary messages, failed connections, and a
 * listener that is missing or raises an error.
 */
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Network;

/// <summary>WebSocket events reaching a script's OnSocketMsg: queued by the connection, handed out by the frame.</summary>
public sealed class SocketEventTests(GameServers servers) : IClassFixture<GameServers>
{
    // Each event as "type|msg|code|reason|frame|same connection".
    private const string Listener = """
        events = {}
        net.OnSocketMsg = function(e)
          events[#events + 1] = string.format('%d|%s|%d|%s|%d|%s', e.type, tostring(e.msg), e.code, tostring(e.reason),
            Time.FrameCount, tostring(e.ws == ws))
        end
        """;

    /// <summary>
    /// Reads the script's list back as strings. The listener script must have run before, because
    /// unpacking a list that does not exist is a script error.
    /// </summary>
    private static List<string> Events(NetworkRig rig) =>
        [.. ((object?[])rig.Lua("return table.unpack(events)")).Cast<string>()];

    [Fact]
    public void Open_messages_and_close_reach_the_script_in_arrival_order_on_the_next_frame()
    {
        using var rig = new NetworkRig();
        string url = servers.Url("/echo").Replace("http://", "ws://");
        // The connection is kept in the global ws, which the listener compares with the event's
        // own connection. The echo returns three messages, which with the open and the close makes
        // five events.
        rig.Lua(Listener + "\n" + $"""
            ws = net:CreateSocket('{url}')
            ws:Connect()
            ws:Send('hello')
            ws:SendBytes('\1\2')
            ws:Send('wörld')
            ws:Close(4000, 'done')
            """);
        // Everything has arrived on the connection's thread, yet the script has seen none of it.
        NetworkRig.Until(() => rig.Net.QueuedEvents == 5, "five queued events");
        Assert.Empty(Events(rig));

        // Computed before the frame runs. All five events carry this one number, so a single frame
        // hands out the whole queue.
        long frame = rig.Shell.Host.Time.FrameCount + 1;
        rig.Shell.Host.RunFrames(1);
        Assert.Equal(
        [
            $"4|nil|0|nil|{frame}|true",
            $"2|hello|0|nil|{frame}|true",
            $"2|\u0001\u0002|0|nil|{frame}|true",
            $"2|wörld|0|nil|{frame}|true",
            $"3|nil|4000|done|{frame}|true",
        ], Events(rig));
        Assert.Equal(0, rig.Net.QueuedEvents);
    }

    [Fact]
    public void Binary_frames_reach_the_script_as_their_exact_bytes_and_text_frames_as_text()
    {
        using var rig = new NetworkRig();
        string url = servers.Url("/binary").Replace("http://", "ws://");
        rig.Lua($$"""
            got = {}
            net.OnSocketMsg = function(e) if e.type == 2 then got[#got + 1] = e.msg end end
            ws = net:CreateSocket('{{url}}')
            ws:Connect()
            """);
        rig.FramesUntil(() => (long)rig.Lua("return #got")[0]! == 3, "the three frames");
        // The first message holds the byte values 0 to 255 in order. Lua counts from 1, so
        // position i must hold i - 1, and each mismatch is counted. The second is decoded as a
        // protobuf message, the third is plain text.
        var checks = rig.Lua($$"""
            local pb = require "pb"
            assert(pb.load(pb.fromhex("{{GameServers.GreetingSchemaHex}}")))
            local all, wrong = got[1], 0
            for i = 1, 256 do if all:byte(i) ~= i - 1 then wrong = wrong + 1 end end
            local g = pb.decode("Greeting", got[2])
            return #all, wrong, g.text, g.count, pb.tohex(g.raw), got[3]
            """);
        // The raw field holds a zero byte and bytes that are not valid UTF-8, so a detour through
        // text would have changed it.
        Assert.Equal(new object?[] { 256L, 0L, "héllo", 300L, "FF 00 80", "wörld" }, checks);
    }

    [Fact]
    public void Errors_arrive_as_events_and_events_without_a_listener_are_dropped()
    {
        using var rig = new NetworkRig();
        rig.Lua("ws = net:CreateSocket('ws://127.0.0.1:9/')\nws:ConnectAsync()");
        NetworkRig.Until(() => rig.Net.QueuedEvents == 2, "the error and the close");
        // This frame takes both events off the queue while no listener is set. The listener added
        // afterwards sees nothing in two more frames, so dropped events are not kept for later.
        rig.Shell.Host.RunFrames(1);
        rig.Lua(Listener);
        rig.Shell.Host.RunFrames(2);
        Assert.Empty(Events(rig));

        rig.Lua("ws:ConnectAsync()");
        rig.FramesUntil(() => Events(rig).Count == 2, "the error and the close");
        var events = Events(rig);
        Assert.StartsWith("1|", events[0]);
        Assert.Contains("refused", events[0], StringComparison.OrdinalIgnoreCase);
        // Code 1006 is the WebSocket protocol's code for a connection that ended without a close
        // frame.
        Assert.StartsWith("3|nil|1006|", events[1]);
    }

    [Fact]
    public void Script_made_events_carry_every_field_and_a_failing_listener_does_not_stop_the_rest()
    {
        using var rig = new NetworkRig();
        // The event is created with type 2 and then changed, so the returned values show that
        // type, code and reason can be written from a script while the message keeps its first
        // value.
        var made = rig.Lua("""
            seen = {}
            net.OnSocketMsg = function(e)
              if e.msg == 'bad' then error('listener broke') end
              seen[#seen + 1] = e.type .. ':' .. e.msg
            end
            local e = SocketEvent(2, nil, 'b')
            e.type, e.code, e.reason = 3, 1001, 'away'
            return e.type, e.msg, e.code, e.reason, e.ws
            """);
        Assert.Equal(new object?[] { 3L, "b", 1001L, "away", null }, made);
        // The failing event sits in the middle, so "1:c" can only arrive if the loop goes on after
        // the error, which is logged once.
        foreach (var (type, msg) in new[] { (2, "a"), (2, "bad"), (1, "c") })
            rig.Net.Enqueue(new Shell.Network.SocketEvent(type, null, msg));
        rig.Shell.Host.RunFrames(1);
        Assert.Equal(new object?[] { "2:a", "1:c" }, rig.Lua("return table.unpack(seen)"));
        Assert.Single(rig.Shell.LogLines("listener broke"));
    }
}
