namespace Emberkit.Engine.Platform;

/// <summary>The bridge where no device side exists (desktops, tools): every call does nothing and returns null.</summary>
public sealed class NoDeviceBridge : IDeviceBridge
{
    /// <summary>The one instance; the bridge has no state.</summary>
    public static readonly NoDeviceBridge Instance = new();

    private NoDeviceBridge() { }

    /// <inheritdoc/>
    public string? CallStatic(string className, string method, params object[] arguments) => null;

    /// <inheritdoc/>
    public string? CallInstance(string className, string method, params object[] arguments) => null;

    /// <inheritdoc/>
    public string? CallActivity(string method, params object[] arguments) => null;
}
