/*
 * Attaches script functions to the events of a WebSocket client through SocketExt, without the
 * network manager's event queue. The connection raises events on its own thread and the script
 * calls are posted to the main thread, where the next frame runs them. Each script function adds a
 * line to a shared list that the tests read back, including whether it was given the same
 * connection object.
 */
using Emberkit.Engine.Sockets;
using Emberkit.Shell.Ext;
using Emberkit.Shell.Network;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Network;

/// <summary>Script functions attached straight to the second client's events run on the main thread.</summary>
public sealed class SocketExtTests(GameServers servers) : IClassFixture<GameServers>
{
    /// <summary>
    /// The four handlers are globals so that the host can fetch them by name; the helper they share
    /// stays local.
    /// </summary>
    private const string Handlers = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        function onOpen(ws) note('open ' .. tostring(ws == sock)) end
        function onMessage(text, ws) note('message ' .. text .. ' ' .. tostring(ws == sock)) end
        function onError(text, ws) note('error ' .. tostring(ws == sock)) end
        function onClose(code, reason, ws) note('close ' .. code .. ' ' .. reason .. ' ' .. tostring(ws == sock)) end
        """;

    private static void Attach(NetworkRig rig, HttpWebSocket sock)
    {
        // The handlers must be defined before they are fetched by name below, and the global sock
        // must be set before an event compares against it.
        rig.Lua(Handlers);
        rig.Vm.SetGlobal("sock", sock);
        SocketExt.AddOnOpen(sock, rig.Vm.GetFunction("onOpen")!);
        SocketExt.AddOnMessage(sock, rig.Vm.GetFunction("onMessage")!);
        SocketExt.AddOnError(sock, rig.Vm.GetFunction("onError")!);
        SocketExt.AddOnClose(sock, rig.Vm.GetFunction("onClose")!);
    }

    private static object?[] Calls(NetworkRig rig) => rig.Lua("return table.unpack(calls)");

    [Fact]
    public void Events_call_their_functions_on_the_next_frame_with_the_connection_last()
    {
        using var rig = new NetworkRig();
        using var sock = new HttpWebSocket(servers.Url("/echo").Replace("http://", "ws://"));
        Attach(rig, sock);
        // Added after the script's handler, so once it has run the script's call is already posted.
        int echoed = 0;
        // Raised on the connection's thread, hence the interlocked increment here and the volatile
        // read in the wait below.
        sock.OnMessage += (_, _) => Interlocked.Increment(ref echoed);
        sock.Open();
        NetworkRig.Until(() => sock.IsOpen, "the connection");
        sock.Send("hi");
        NetworkRig.Until(() => Volatile.Read(ref echoed) == 1, "the echo");
        // The connection's thread has raised both events; the script runs them only when the frame does.
        Assert.Empty(Calls(rig));
        // One frame runs both posted calls, in the order in which the events were raised.
        rig.Shell.Host.RunFrames(1);
        Assert.Equal(new object?[] { "open true", "message hi true" }, Calls(rig));

        sock.Close(4001, "bye");
        rig.FramesUntil(() => Calls(rig).Length == 3, "the close");
        Assert.Equal("close 4001 bye true", Calls(rig)[2]);
    }

    [Fact]
    public void A_failed_connection_calls_the_error_and_close_functions()
    {
        using var rig = new NetworkRig();
        using var sock = new HttpWebSocket("ws://127.0.0.1:9/");
        Attach(rig, sock);
        sock.Open();
        rig.FramesUntil(() => Calls(rig).Length == 2, "the error and the close");
        // The two spaces after 1006 enclose an empty reason. It arrives as an empty string; a nil
        // would have made the handler's concatenation fail.
        Assert.Equal(new object?[] { "error true", "close 1006  true" }, Calls(rig));
    }
}
