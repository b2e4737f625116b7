using System.Text;

namespace Emberkit.Engine.Sockets;

/// <summary>A whole message received on a connection; text and bytes are converted on demand.</summary>
public sealed class SocketMessageEventArgs : EventArgs
{
    private string? _text;
    private byte[]? _bytes;

    internal SocketMessageEventArgs(string text)
    {
        _text = text;
        IsText = true;
    }

    internal SocketMessageEventArgs(byte[] bytes) => _bytes = bytes;

    public bool IsText { get; }
    public bool IsBinary => !IsText;

    /// <summary>The message as text (binary messages decoded as UTF-8).</summary>
    public string Data => _text ??= Encoding.UTF8.GetString(_bytes!);

    /// <summary>The message as bytes (text messages encoded as UTF-8).</summary>
    public byte[] RawData => _bytes ??= Encoding.UTF8.GetBytes(_text!);
}

public sealed class SocketErrorEventArgs(string message, Exception? exception) : EventArgs
{
    public string Message { get; } = message;
    public Exception? Exception { get; } = exception;
}

public sealed class SocketCloseEventArgs(ushort code, string reason, bool wasClean) : EventArgs
{
    /// <summary>The close status code; 1006 when the connection ended without a close handshake.</summary>
    public ushort Code { get; } = code;
    public string Reason { get; } = reason;

    /// <summary>True when both sides exchanged close frames.</summary>
    public bool WasClean { get; } = wasClean;
}
