using Emberkit.Engine.Logging;

namespace Emberkit.Engine.Platform;

/// <summary>
/// The bridge of a desktop run that pretends to be a phone: there is no device side, so every call is only
/// written to the log ("device call ...") and returns null. It lets a developer see what the shell would
/// ask of the phone. Byte arrays are shown by their length; texts as <see cref="DeviceLogText"/> shows them.
/// </summary>
public sealed class LoggingDeviceBridge(EngineLog log) : IDeviceBridge
{
    /// <inheritdoc/>
    public string? CallStatic(string className, string method, params object[] arguments) => Log(className, method, arguments);

    /// <inheritdoc/>
    public string? CallInstance(string className, string method, params object[] arguments) => Log(className + ".instance", method, arguments);

    /// <inheritdoc/>
    public string? CallActivity(string method, params object[] arguments) => Log("activity", method, arguments);

    private string? Log(string target, string method, object[] arguments)
    {
        log.Info($"device call {target}.{method}({string.Join(", ", arguments.Select(Show))})");
        return null;
    }

    // Texts may carry session tokens or signatures: those values are hidden and long texts cut.
    private static string Show(object argument) => argument switch
    {
        byte[] bytes => $"[{bytes.Length} bytes]",
        string text => DeviceLogText.Of(text),
        _ => argument.ToString() ?? "",
    };
}
