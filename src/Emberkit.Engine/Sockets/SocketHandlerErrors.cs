namespace Emberkit.Engine.Sockets;

/// <summary>
/// An exception thrown by an event handler of a WebSocket connection must not stop the connection's event
/// thread; it is handed here instead (the host logs it).
/// </summary>
public static class SocketHandlerErrors
{
    public static event Action<Uri, Exception>? Raised;

    internal static void Report(Uri url, Exception ex)
    {
        try { Raised?.Invoke(url, ex); }
        catch { /* a failing reporter must not stop the event thread either */ }
    }
}
