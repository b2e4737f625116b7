namespace Emberkit.Engine.Sockets;

/// <summary>What a connection reports, always on the connection's own event thread, in order:
/// opened, messages, at most one error, then closed (the last event of a connection attempt). A send
/// before the first attempt has no event thread yet: its error comes on the sender's thread.</summary>
internal interface ISocketEventSink
{
    void Opened();
    void TextReceived(string text);
    void BinaryReceived(byte[] data);
    void Failed(string message, Exception? exception);
    void Closed(ushort code, string reason, bool wasClean);
}

internal enum SocketEventKind : byte
{
    Opened,
    Text,
    Binary,
    Error,
    Closed,
}

internal readonly record struct SocketLinkEvent(SocketEventKind Kind, object? Payload = null, ushort Code = 0, string? Reason = null, bool Clean = false);
