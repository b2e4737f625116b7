using Emberkit.Engine.Core;
using Emberkit.Engine.Sockets;
using Emberkit.Scripting;

namespace Emberkit.Shell.Ext;

/// <summary>
/// Attaches script functions straight to the events of an <see cref="HttpWebSocket"/>, without the network
/// manager's queue. The connection raises its events on its own thread; each handler posts the call to the
/// main thread of the host that added it, so the script runs there, in the order the events came. The
/// connection is the last argument of every call, so one function can serve several connections. A handler
/// stays on its event (and keeps its function) for as long as the connection keeps it.
/// </summary>
public static class SocketExt
{
    /// <summary>Calls <paramref name="func"/>(ws) when the connection opens.</summary>
    public static void AddOnOpen(HttpWebSocket ws, ScriptFunction func)
    {
        var main = MainThreadOf(ws, func);
        ws.OnOpen += socket => main.Post(() => func.Call(socket));
    }

    /// <summary>Calls <paramref name="func"/>(text, ws) for each text message.</summary>
    public static void AddOnMessage(HttpWebSocket ws, ScriptFunction func)
    {
        var main = MainThreadOf(ws, func);
        ws.OnMessage += (socket, text) => main.Post(() => func.Call(text, socket));
    }

    /// <summary>Calls <paramref name="func"/>(error text, ws) when the connection fails.</summary>
    public static void AddOnError(HttpWebSocket ws, ScriptFunction func)
    {
        var main = MainThreadOf(ws, func);
        ws.OnError += (socket, message) => main.Post(() => func.Call(message, socket));
    }

    /// <summary>Calls <paramref name="func"/>(close code, reason, ws) when the connection closes.</summary>
    public static void AddOnClose(HttpWebSocket ws, ScriptFunction func)
    {
        var main = MainThreadOf(ws, func);
        ws.OnClosed += (socket, code, reason) => main.Post(() => func.Call(code, reason, socket));
    }

    private static MainThreadQueue MainThreadOf(HttpWebSocket ws, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(ws);
        ArgumentNullException.ThrowIfNull(func);
        return GameHost.RequireCurrent().MainThread;
    }
}
