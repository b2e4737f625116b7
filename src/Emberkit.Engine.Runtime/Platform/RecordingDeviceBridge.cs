namespace Emberkit.Engine.Platform;

/// <summary>
/// A device side for tests and tools: remembers every call in order and answers from a table of results
/// (or a handler), so callers can be checked without a phone.
/// </summary>
public sealed class RecordingDeviceBridge : IDeviceBridge
{
    /// <summary>The class name recorded for activity calls.</summary>
    public const string Activity = DeviceCall.Activity;

    private readonly List<DeviceCall> _calls = new();
    private readonly List<string> _instancesHandedOut = new();
    private readonly Dictionary<string, string?> _results = new(StringComparer.Ordinal);

    /// <summary>Called for every call after it was recorded; may throw to stand for a device-side failure.</summary>
    public Func<DeviceCall, string?>? Handler { get; set; }

    /// <summary>The calls made so far, oldest first.</summary>
    public IReadOnlyList<DeviceCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>The classes whose instance was handed out to be kept, one entry per <see cref="GetInstance"/>.</summary>
    public IReadOnlyList<string> InstancesHandedOut
    {
        get { lock (_calls) return _instancesHandedOut.ToArray(); }
    }

    /// <summary>Forgets the calls made so far.</summary>
    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    /// <summary>Makes <paramref name="method"/> (of any class) return <paramref name="result"/>.</summary>
    public RecordingDeviceBridge Returns(string method, string? result)
    {
        lock (_calls) _results[method] = result;
        return this;
    }

    /// <inheritdoc/>
    public string? CallStatic(string className, string method, params object[] arguments) =>
        Record(new DeviceCall(className, method, arguments.ToArray()));

    /// <inheritdoc/>
    public string? CallInstance(string className, string method, params object[] arguments) =>
        Record(DeviceCall.OfInstance(className, method, arguments.ToArray()));

    /// <inheritdoc/>
    public string? CallActivity(string method, params object[] arguments) =>
        Record(DeviceCall.OfActivity(method, arguments.ToArray()));

    /// <summary>
    /// Hands out an instance of <paramref name="className"/> and adds it to <see cref="InstancesHandedOut"/>; it
    /// records no call.
    /// </summary>
    public DeviceInstance GetInstance(string className)
    {
        lock (_calls) _instancesHandedOut.Add(className);
        return new DeviceInstance(className);
    }

    // A kept instance's calls read like every instance call; InstancesHandedOut tells how often one was fetched.
    /// <summary>
    /// Records the call as an instance call of the kept instance's class, as <see cref="CallInstance"/> would.
    /// </summary>
    public string? CallKept(DeviceInstance instance, string method, params object[] arguments) =>
        Record(DeviceCall.OfInstance(instance.ClassName, method, arguments.ToArray()));

    private string? Record(DeviceCall call)
    {
        string? result;
        lock (_calls)
        {
            _calls.Add(call);
            _results.TryGetValue(call.Method, out result);
        }
        return Handler is { } handler ? handler(call) : result;
    }
}
