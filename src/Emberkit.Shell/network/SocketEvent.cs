using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Network;

/// <summary>
/// One event of a WebSocket connection as scripts receive it. <see cref="type"/> is 1 for an error
/// (<see cref="msg"/> holds its text), 2 for a message (<see cref="msg"/> holds the data: the text of a text
/// frame, the bytes of a binary frame, which scripts get as a Lua string of exactly those bytes), 3 for the
/// close (<see cref="code"/> and <see cref="reason"/>) and 4 for the open. Scripts may make their own and
/// change every field.
/// </summary>
[ScriptClass]
public sealed class SocketEvent
{
    /// <summary>An error occurred on the connection.</summary>
    public const int Error = 1;

    /// <summary>A message arrived.</summary>
    public const int Message = 2;

    /// <summary>The connection closed.</summary>
    public const int Closed = 3;

    /// <summary>The connection opened.</summary>
    public const int Opened = 4;

    /// <summary>The kind of event (1 error, 2 message, 3 closed, 4 opened).</summary>
    public int type;

    /// <summary>The connection that raised the event.</summary>
    public object? ws;

    /// <summary>
    /// The error text or the message data (a string, or the bytes of a binary frame, which reach scripts as
    /// a Lua string holding exactly those bytes); none for open and close events.
    /// </summary>
    public object? msg;

    /// <summary>The close status code (close events only).</summary>
    public ushort code;

    /// <summary>The close reason (close events only).</summary>
    public string? reason;

    /// <summary>An event of kind <paramref name="type"/> raised by <paramref name="ws"/>.</summary>
    public SocketEvent(int type, object? ws, string? msg)
    {
        this.type = type;
        this.ws = ws;
        this.msg = msg;
    }
}
