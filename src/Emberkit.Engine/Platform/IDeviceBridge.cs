namespace Emberkit.Engine.Platform;

/// <summary>
/// The one way into the device side of the application (the phone's own code around the game): call a
/// class-wide method of a named class, or a method of the running activity, by name with string arguments.
/// Results are strings (null when the method returns nothing). The device side answers asynchronous
/// requests later by sending engine messages, by method name with one string, to the scene object
/// <see cref="ReplyObjectName"/> (see <see cref="DeviceBridgeReplies"/>).
/// </summary>
public interface IDeviceBridge
{
    /// <summary>The scene object that receives the device side's replies.</summary>
    public const string ReplyObjectName = "GameManager";

    /// <summary>Calls the class-wide method <paramref name="method"/> of the device-side class <paramref name="className"/>.</summary>
    string? CallStatic(string className, string method, params string[] arguments);

    /// <summary>Calls the method <paramref name="method"/> of the device side's current activity.</summary>
    string? CallActivity(string method, params string[] arguments);
}
