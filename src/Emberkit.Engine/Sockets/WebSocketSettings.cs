namespace Emberkit.Engine.Sockets;

/// <summary>Limits shared by every WebSocket connection of the process.</summary>
public static class WebSocketSettings
{
    private static long _handshakeTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>
    /// How long the opening handshake may take (30 s unless set). A server that accepts the connection
    /// but never answers the upgrade would otherwise hold a blocking <c>Connect()</c> for ever; past the
    /// limit the attempt ends with an error and a close, like any failed connect.
    /// </summary>
    public static TimeSpan HandshakeTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _handshakeTicks));
        set => Interlocked.Exchange(ref _handshakeTicks, value > TimeSpan.Zero ? value.Ticks
            : throw new ArgumentOutOfRangeException(nameof(value), "the handshake time-out must be positive"));
    }
}
