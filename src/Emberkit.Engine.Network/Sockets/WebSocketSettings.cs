using Emberkit.Engine.Core;
namespace Emberkit.Engine.Sockets;

/// <summary>
/// Limits shared by every WebSocket connection of one host; each connection may set its own instead. Each host
/// keeps one among its services; a connection made without a host runs with the defaults.
/// </summary>
public sealed class WebSocketSettings
{
    /// <summary>The host-wide socket limits, made on first use.</summary>
    public static WebSocketSettings Of(GameHost host) => host.GetOrAddService(static _ => new WebSocketSettings());

    /// <summary>The largest <see cref="MaxMessageSize"/> that may be set: a message must fit one array and one string.</summary>
    public const long MessageSizeCeiling = 1L << 30;

    private long _handshakeTicks = TimeSpan.FromSeconds(30).Ticks;
    private long _maxMessageSize = 16L << 20;
    private long _maxQueuedBytes = 64L << 20;

    /// <summary>
    /// How long the opening handshake may take (30 s unless set). A server that accepts the connection
    /// but never answers the upgrade would otherwise hold a blocking <c>Connect()</c> for ever; past the
    /// limit the attempt ends with an error and a close, like any failed connect.
    /// </summary>
    public TimeSpan HandshakeTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _handshakeTicks));
        set => Interlocked.Exchange(ref _handshakeTicks, CheckHandshakeTimeout(value).Ticks);
    }

    /// <summary>
    /// The largest message, in bytes, a connection accepts (16 MiB unless set; at most 1 GiB). Fragments count
    /// together. A larger message is never held: the connection raises an error and closes with status 1009.
    /// </summary>
    public long MaxMessageSize
    {
        get => Interlocked.Read(ref _maxMessageSize);
        set => Interlocked.Exchange(ref _maxMessageSize, CheckMessageSize(value));
    }

    /// <summary>
    /// How much received data may wait in a connection's event queue for its handlers (64 MiB unless set).
    /// Each event counts the memory of its message plus a small fixed cost, so a flood of empty messages is
    /// bounded too; a single message is always taken when nothing else waits. A handler that falls this far
    /// behind gets an error event and the connection closes with status 1008: the messages after the
    /// overflow would be lost, and a game protocol cannot go on with a gap in its stream.
    /// </summary>
    public long MaxQueuedBytes
    {
        get => Interlocked.Read(ref _maxQueuedBytes);
        set => Interlocked.Exchange(ref _maxQueuedBytes, CheckQueuedBytes(value));
    }

    internal static long CheckMessageSize(long value) => value is > 0 and <= MessageSizeCeiling ? value
        : throw new ArgumentOutOfRangeException(nameof(value), $"the message size limit must be between 1 byte and {MessageSizeCeiling} bytes");

    internal static long CheckQueuedBytes(long value) => value > 0 ? value
        : throw new ArgumentOutOfRangeException(nameof(value), "the event queue limit must be positive");

    internal static TimeSpan CheckHandshakeTimeout(TimeSpan value) => value > TimeSpan.Zero ? value
        : throw new ArgumentOutOfRangeException(nameof(value), "the handshake time-out must be positive");
}

/// <summary>The limits one connection attempt runs with, read once when it starts.</summary>
internal readonly record struct WebSocketLimits(TimeSpan HandshakeTimeout, long MaxMessageSize, long MaxQueuedBytes, TimeSpan SendTimeout);
