namespace Emberkit.Shell.Framework;

/// <summary>Forwards a "DispatchMessage" pair (integer key, byte buffer) to the script function Network.OnSocket.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        object? body = message.Body;
        if (body is null) return;
        (int key, byte[] value) = body switch
        {
            KeyValuePair<int, byte[]> pair => (pair.Key, pair.Value),
            ValueTuple<int, byte[]> tuple => tuple,
            _ => throw new ArgumentException(
                $"\"{NotiConst.DISPATCH_MESSAGE}\" needs a pair of a 32-bit integer and a byte buffer as its body, not {body.GetType().Name}"),
        };
        Util.CallMethod("Network", "OnSocket", key, value);
    }
}
