namespace Emberkit.Engine.Platform;

/// <summary>
/// The one way into the device side of the application (the phone's own code around the game): call a
/// class-wide method of a named class, a method of the instance a class hands out, or a method of the
/// running activity, by name with arguments. Arguments are strings, 32-bit integers, booleans and byte
/// arrays, passed in order. Results come back as text (a boolean as "true"/"false", a number in decimal;
/// null when the method returns nothing). The device side answers asynchronous requests later by sending
/// engine messages, by method name with one string, to the scene object <see cref="ReplyObjectName"/>
/// (see <see cref="DeviceBridgeReplies"/>). A failure of the device side is thrown to the caller.
/// </summary>
public interface IDeviceBridge
{
    /// <summary>The scene object that receives the device side's replies.</summary>
    public const string ReplyObjectName = "GameManager";

    /// <summary>The name that stands for the activity's own class in <see cref="CallStatic"/>.</summary>
    public const string ActivityClass = "activity-class";

    /// <summary>The argument that stands for the current activity itself.</summary>
    public static readonly object ActivityArgument = DeviceActivity.Instance;

    /// <summary>The class-wide method that hands out a bridge class's instance.</summary>
    public const string InstanceMethod = "getInstance";

    /// <summary>Calls the class-wide method <paramref name="method"/> of the device-side class <paramref name="className"/>.</summary>
    string? CallStatic(string className, string method, params object[] arguments);

    /// <summary>
    /// Calls <paramref name="method"/> on the instance that the class-wide <see cref="InstanceMethod"/> of
    /// <paramref name="className"/> returns (looked up for this call).
    /// </summary>
    string? CallInstance(string className, string method, params object[] arguments);

    /// <summary>Calls the method <paramref name="method"/> of the device side's current activity.</summary>
    string? CallActivity(string method, params object[] arguments);

    /// <summary>
    /// Calls the class-wide <see cref="InstanceMethod"/> of <paramref name="className"/> once and hands
    /// out the instance it returned, for a caller that keeps it (<see cref="CallKept"/>). A device side
    /// without instances of its own answers every kept call as a <see cref="CallInstance"/>.
    /// </summary>
    DeviceInstance GetInstance(string className) => new(className);

    /// <summary>Calls <paramref name="method"/> on an instance <see cref="GetInstance"/> handed out.</summary>
    string? CallKept(DeviceInstance instance, string method, params object[] arguments) =>
        CallInstance(instance.ClassName, method, arguments);
}

/// <summary>An instance of a device-side class, handed out by <see cref="IDeviceBridge.GetInstance"/> to be called again.</summary>
public sealed class DeviceInstance(string className)
{
    /// <summary>The device-side class whose instance this is.</summary>
    public string ClassName { get; } = className;

    /// <summary>E.g. <c>Bridge.getInstance()</c>.</summary>
    public override string ToString() => ClassName + "." + IDeviceBridge.InstanceMethod + "()";
}

/// <summary>The current activity as an argument of a device call.</summary>
public sealed class DeviceActivity
{
    /// <summary>
    /// The one value that stands for the activity; <see cref="IDeviceBridge.ActivityArgument"/> is the same object.
    /// </summary>
    public static readonly DeviceActivity Instance = new();

    private DeviceActivity() { }

    /// <summary>"activity".</summary>
    public override string ToString() => "activity";
}
