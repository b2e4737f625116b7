/*
 * Follows a socket message from the facade into a script: the registered SocketCommand unpacks the
 * message body and calls Network.OnSocket with the key and a buffer ready to read. The same
 * written bytes are sent in three body shapes, and the script must see the same values from each.
 */
using Emberkit.Shell.Framework;
using Emberkit.Shell.Network;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Network;

/// <summary>"DispatchMessage" hands its key and buffer to the script function Network.OnSocket.</summary>
public sealed class DispatchMessageTests
{
    /// <summary>
    /// Functions rather than finished objects, because the bytes are only written inside the test.
    /// </summary>
    public static TheoryData<string, Func<byte[], object>> Bodies => new()
    {
        { "a key and a buffer", bytes => new KeyValuePair<int, ByteBuffer>(1001, new ByteBuffer(bytes)) },
        { "a key and a buffer as a tuple", bytes => (1001, new ByteBuffer(bytes)) },
        { "a key and raw bytes", bytes => new KeyValuePair<int, byte[]>(1001, bytes) },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_script_reads_the_buffer_it_is_handed(string _, Func<byte[], object> body)
    {
        using var rig = new NetworkRig();
        rig.Lua("""
            Network = { OnSocket = function(key, buffer) got = { key, buffer:ReadInt(), buffer:ReadString() } end }
            """);
        var message = new ByteBuffer();
        message.WriteInt(7);
        message.WriteString("UpdateEnd");
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        // A null body must not reach the script, so the global stays unset until the real message
        // follows.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        Assert.Null(rig.Vm.GetGlobal("got"));
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, body(message.ToBytes()));
        Assert.Equal(new object?[] { 1001L, 7L, "UpdateEnd" }, rig.Lua("return table.unpack(got)"));
    }
}
