using Emberkit.Engine.Sockets;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Network;

/// <summary>
/// Binary sends for scripts. A Lua string reaches a connection's <c>Send</c> as text, so a message built with
/// <see cref="ByteBuffer"/> would be re-encoded as UTF-8 on the way out; these send the bytes as they are,
/// in a binary frame.
/// </summary>
[ScriptClass(Extends = typeof(WebSocketConnection))]
public static class WebSocketScripting
{
    /// <summary>Sends <paramref name="data"/> as a binary message and waits until it has been written.</summary>
    public static bool SendBytes(this WebSocketConnection ws, byte[] data) => ws.Send(data);

    /// <summary>Queues <paramref name="data"/> as a binary message; <paramref name="completed"/> hears whether it was written.</summary>
    public static void SendBytesAsync(this WebSocketConnection ws, byte[] data, Action<bool>? completed = null) => ws.SendAsync(data, completed);
}
