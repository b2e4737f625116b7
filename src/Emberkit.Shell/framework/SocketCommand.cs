using Emberkit.Shell.Network;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Framework;

/// <summary>
/// Forwards a "DispatchMessage" pair (32-bit key, <see cref="ByteBuffer"/>) to the script function
/// Network.OnSocket as two arguments. A pair that carries raw bytes instead of a buffer reaches the script
/// as a buffer made over those bytes, ready to read.
/// </summary>
public class SocketCommand : ControllerCommand
{
    /// <summary>Calls Network.OnSocket(key, buffer) through the Lua runtime manager; a null body does nothing.</summary>
    /// <exception cref="ArgumentException">The body is not such a pair.</exception>
    public override void Execute(IMessage message)
    {
        object? body = message.Body;
        if (body is null) return;
        (int key, ByteBuffer? value) = body switch
        {
            KeyValuePair<int, ByteBuffer> pair => (pair.Key, pair.Value),
            ValueTuple<int, ByteBuffer> tuple => tuple,
            KeyValuePair<int, byte[]> pair => (pair.Key, Over(pair.Value)),
            ValueTuple<int, byte[]> tuple => (tuple.Item1, Over(tuple.Item2)),
            _ => throw new ArgumentException(
                $"\"{NotiConst.DISPATCH_MESSAGE}\" needs a pair of a 32-bit integer and a byte buffer as its body, not {body.GetType().Name}"),
        };
        Util.CallMethod("Network", "OnSocket", key, value);
    }

    private static ByteBuffer? Over(byte[]? bytes) => bytes is null ? null : new ByteBuffer(bytes);
}
