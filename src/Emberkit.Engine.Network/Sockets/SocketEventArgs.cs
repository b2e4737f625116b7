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

    /// <summary>Whether the peer sent a text message.</summary>
    public bool IsText { get; }
    /// <summary>Whether the peer sent a binary message.</summary>
    public bool IsBinary => !IsText;

    /// <summary>The message as text (binary messages decoded as UTF-8).</summary>
    public string Data => _text ??= Encoding.UTF8.GetString(_bytes!);

    /// <summary>The message as bytes (text messages encoded as UTF-8).</summary>
    public byte[] RawData => _bytes ??= Encoding.UTF8.GetBytes(_text!);
}

/// <summary>A failure of a connection, as raised with its error event.</summary>
public sealed class SocketErrorEventArgs(string message, Exception? exception) : EventArgs
{
    /// <summary>What went wrong, in one line.</summary>
    public string Message { get; } = message;
    /// <summary>
    /// The exception behind the failure, or null when there was none (a send on a closed connection, a limit the peer
    /// broke).
    /// </summary>
    public Exception? Exception { get; } = exception;
}

/// <summary>How a connection ended, as raised with its close event.</summary>
public sealed class SocketCloseEventArgs(ushort code, string reason, bool wasClean) : EventArgs
{
    /// <summary>The close status code; 1006 when the connection ended without a close handshake.</summary>
    public ushort Code { get; } = code;
    /// <summary>The close reason text; empty when none was given.</summary>
    public string Reason { get; } = reason;

    /// <summary>True when both sides exchanged close frames.</summary>
    public bool WasClean { get; } = wasClean;
}
