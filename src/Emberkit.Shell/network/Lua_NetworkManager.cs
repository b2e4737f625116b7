using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Sockets;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Network;

/// <summary>
/// The network manager: WebSocket connections for the scripts with their events queued and handed to
/// <see cref="OnSocketMsg"/> on the main thread once per frame, signed JSON posts, gate queries, record
/// posts, the identity check, the help page, and the diagnostic trail. The posts and queries are in
/// Lua_NetworkManager.Requests.cs, the identity check and help page in Lua_NetworkManager.Identity.cs.
/// <para>
/// Connection threads only append to the event queue; everything else runs on the main thread. The trail
/// and <see cref="RecordUrl"/> belong to the shell run, not to one manager, and outlive it.
/// </para>
/// </summary>
[ScriptClass]
public partial class Lua_NetworkManager : MVC_Manager
{
    /// <summary>Made by the start-up command (first manager).</summary>
    public Lua_NetworkManager() { }

    private readonly MD5 md5 = MD5.Create();
    private readonly ConcurrentQueue<SocketEvent> m_events = new();
    private bool isNormal;

    /// <summary>Receives every queued socket event, one call per event; while it is unset events are dropped.</summary>
    public ScriptFunction? OnSocketMsg { get; set; }

    /// <summary>A number scripts keep here; the manager does not use it.</summary>
    public float msgTime { get; set; }

    /// <summary>Time limit of each HTTP post in seconds (and of the identity check's wait).</summary>
    public int Timeout { get; set; } = 10;

    /// <summary>Where <see cref="RecordHttpPost"/> sends records; empty (the default) sends nothing.</summary>
    public static string RecordUrl
    {
        get => NetworkState.Of(ShellEnvironment.Host).RecordUrl;
        set => NetworkState.Of(ShellEnvironment.Host).RecordUrl = value ?? "";
    }

    /// <summary>The diagnostic trail itself; replacing it replaces it for every writer.</summary>
    public static StringBuilder LogStrBuilder
    {
        get => NetworkState.Of(ShellEnvironment.Host).NetworkTrail;
        set => NetworkState.Of(ShellEnvironment.Host).NetworkTrail = value ?? new StringBuilder();
    }

    /// <summary>The whole diagnostic trail.</summary>
    public static string LogStr => NetworkState.Of(ShellEnvironment.Host).NetworkTrail.ToString();

    /// <summary>Socket events waiting for the next frame (for tests and benchmarks).</summary>
    [ScriptHidden]
    public int QueuedEvents => m_events.Count;

    /// <summary>
    /// A new, unconnected connection to <paramref name="url"/> whose open, message, error and close events
    /// are queued for <see cref="OnSocketMsg"/>. The script connects, sends and closes it itself.
    /// </summary>
    public WebSocketConnection CreateSocket(string url)
    {
        var ws = new WebSocketConnection(url, Host);
        // These run on the connection's event thread: they queue the event and touch nothing else.
        ws.OnOpen += (_, _) => m_events.Enqueue(new SocketEvent(SocketEvent.Opened, ws, null));
        // A binary frame keeps its bytes (Lua strings are 8-bit clean, so pb.decode can read them); a text frame its text.
        ws.OnMessage += (_, e) => m_events.Enqueue(new SocketEvent(SocketEvent.Message, ws, null) { msg = e.IsBinary ? e.RawData : e.Data });
        ws.OnError += (_, e) => m_events.Enqueue(new SocketEvent(SocketEvent.Error, ws, e.Message));
        ws.OnClose += (_, e) => m_events.Enqueue(new SocketEvent(SocketEvent.Closed, ws, null) { code = e.Code, reason = e.Reason });
        return ws;
    }

    /// <summary>Appends <paramref name="str"/> to the diagnostic trail unchanged.</summary>
    public void AppendLog(string str) => WriteTrail(str);

    /// <summary>Appends an entry to the diagnostic trail of this thread's shell run (for host code without a manager at hand).</summary>
    [ScriptHidden]
    public static void WriteTrail(string? entry) => NetworkState.Of(ShellEnvironment.Host).NetworkTrail.Append(entry);

    /// <summary>Queues an event as a connection would (for tests and benchmarks).</summary>
    [ScriptHidden]
    public void Enqueue(SocketEvent e) => m_events.Enqueue(e);

    /// <summary>
    /// Hands the queued events to <see cref="OnSocketMsg"/> in arrival order, or drops them while it is unset.
    /// Only the events queued when the drain starts are taken, so a connection that keeps sending cannot hold
    /// the frame; the rest wait for the next one. A script error is logged and the next event still goes out.
    /// </summary>
    protected override void Update() => DrainEvents();

    /// <summary>One drain, as the frame does it (for tests and benchmarks).</summary>
    [ScriptHidden]
    public void DrainEvents()
    {
        for (int left = m_events.Count; left > 0 && m_events.TryDequeue(out var e); left--)
        {
            var handler = OnSocketMsg;
            if (!ScriptFunction.IsLive(handler)) continue;
            try
            {
                handler!.Call(e);
            }
            catch (ScriptException ex)
            {
                Host.Log.Exception(ex, "OnSocketMsg");
            }
        }
    }

    /// <summary>Logs the end; connections stay with the scripts that opened them.</summary>
    protected override void OnTeardown()
    {
        // Connections belong to the scripts that made them, and requests under way end with their tasks.
        Host.Log.Info("~NetworkManager was destroy");
        base.OnTeardown();
    }
}
