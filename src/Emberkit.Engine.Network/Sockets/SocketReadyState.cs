namespace Emberkit.Engine.Sockets;

/// <summary>Where a WebSocket connection is in its life. A connection that has not been opened yet counts as connecting.</summary>
public enum SocketReadyState
{
    /// <summary>Not open yet: before or during the opening handshake.</summary>
    Connecting = 0,
    /// <summary>Open: messages can be sent and arrive.</summary>
    Open = 1,
    /// <summary>The closing handshake has started.</summary>
    Closing = 2,
    /// <summary>Closed or never connected after a failed attempt; no more events follow.</summary>
    Closed = 3,
}
