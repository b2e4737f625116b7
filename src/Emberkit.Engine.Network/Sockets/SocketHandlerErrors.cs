using Emberkit.Engine.Core;
namespace Emberkit.Engine.Sockets;

/// <summary>
/// An exception thrown by an event handler of a WebSocket connection must not stop the connection's event
/// thread; it is handed here instead. Each host keeps one among its services, which writes what it is handed to
/// the host's log, and passes it to the connections made for it.
/// </summary>
public sealed class SocketHandlerErrors
{
    /// <summary>
    /// The host's handler-error channel, made on first use. A handler's failure never stops its connection; it is
    /// written to the host's log (from the event thread).
    /// </summary>
    public static SocketHandlerErrors Of(GameHost host) => host.GetOrAddService(static h =>
    {
        var errors = new SocketHandlerErrors();
        errors.Raised += (url, ex) => h.Log.Exception(ex, $"in an event handler of the WebSocket connection to {url.Authority}");
        return errors;
    });

    /// <summary>Raised on the connection's event thread with the connection's address and what its handler threw.</summary>
    public event Action<Uri, Exception>? Raised;

    internal void Report(Uri url, Exception ex)
    {
        try { Raised?.Invoke(url, ex); }
        catch { /* a failing reporter must not stop the event thread either */ }
    }
}
