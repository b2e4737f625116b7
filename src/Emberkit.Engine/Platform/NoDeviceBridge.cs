namespace Emberkit.Engine.Platform;

/// <summary>The bridge where no device side exists (desktops, tools): every call does nothing and returns null.</summary>
public sealed class NoDeviceBridge : IDeviceBridge
{
    public static readonly NoDeviceBridge Instance = new();

    private NoDeviceBridge() { }

    public string? CallStatic(string className, string method, params object[] arguments) => null;

    public string? CallInstance(string className, string method, params object[] arguments) => null;

    public string? CallActivity(string method, params object[] arguments) => null;
}
