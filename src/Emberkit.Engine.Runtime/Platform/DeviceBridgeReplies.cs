using Emberkit.Engine.Core;

namespace Emberkit.Engine.Platform;

/// <summary>How a device side hands its answers to the game: an engine message to "GameManager".</summary>
public static class DeviceBridgeReplies
{
    /// <summary>
    /// Delivers a reply from any thread: the method <paramref name="method"/> with one string is called on
    /// the components of the reply object on the host's main thread, at the start of the next frame.
    /// </summary>
    public static void Post(GameHost host, string method, string? text) =>
        host.PostMessage(IDeviceBridge.ReplyObjectName, method, text);
}
