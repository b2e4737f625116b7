namespace Emberkit.Engine.Sockets;

/// <summary>Where a WebSocket connection is in its life. A connection that has not been opened yet counts as connecting.</summary>
public enum SocketReadyState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}
