using System.Globalization;

namespace Emberkit.Engine.Platform;

/// <summary>Where a device call goes: a class-wide method, the instance a class hands out, or the activity.</summary>
public enum DeviceTarget
{
    /// <summary>A class-wide method of a named class (<see cref="IDeviceBridge.CallStatic"/>).</summary>
    Static,
    /// <summary>A method of the instance the class hands out (<see cref="IDeviceBridge.CallInstance"/>).</summary>
    Instance,
    /// <summary>A method of the current activity (<see cref="IDeviceBridge.CallActivity"/>).</summary>
    Activity,
}

/// <summary>
/// One call into the device side: the class (<see cref="DeviceCall.Activity"/> for the activity), the
/// method, its arguments in order and where it went.
/// </summary>
public sealed record DeviceCall(string ClassName, string Method, IReadOnlyList<object> Arguments, DeviceTarget Target = DeviceTarget.Static)
{
    /// <summary>The class name recorded for activity calls.</summary>
    public const string Activity = "activity";

    /// <summary>A call of the activity's <paramref name="method"/>.</summary>
    public static DeviceCall OfActivity(string method, params object[] arguments) => new(Activity, method, arguments, DeviceTarget.Activity);

    /// <summary>A call of <paramref name="method"/> on the instance of <paramref name="className"/>.</summary>
    public static DeviceCall OfInstance(string className, string method, params object[] arguments) => new(className, method, arguments, DeviceTarget.Instance);

    /// <summary>The argument at <paramref name="index"/> as text (what a string argument holds).</summary>
    public string Text(int index) => Format(Arguments[index], quoted: false);

    /// <summary>E.g. <c>activity.openMarket("pkg", "store")</c>, <c>Bridge.getInstance().login(1)</c>.</summary>
    public override string ToString()
    {
        string owner = Target switch
        {
            DeviceTarget.Instance => ClassName + "." + IDeviceBridge.InstanceMethod + "()",
            _ => ClassName,
        };
        return owner + "." + Method + "(" + string.Join(", ", Arguments.Select(a => Format(a, quoted: true))) + ")";
    }

    /// <summary>An argument as the log and the tests show it: strings quoted, numbers in decimal, byte arrays by length.</summary>
    public static string Format(object? value, bool quoted) => value switch
    {
        null => "null",
        string s => quoted ? "\"" + s + "\"" : s,
        bool b => b ? "true" : "false",
        DeviceActivity => "activity",
        byte[] bytes => "bytes[" + bytes.Length.ToString(CultureInfo.InvariantCulture) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Same class, method, target and arguments; byte-array arguments compare by content.</summary>
    public bool Equals(DeviceCall? other) =>
        other is not null && ClassName == other.ClassName && Method == other.Method && Target == other.Target
        && Arguments.Count == other.Arguments.Count
        && Arguments.Zip(other.Arguments).All(p => p.First is byte[] a && p.Second is byte[] b ? a.AsSpan().SequenceEqual(b) : Equals(p.First, p.Second));

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(ClassName, Method, Target, Arguments.Count);
}
