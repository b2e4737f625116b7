using Emberkit.Engine.Logging;

namespace Emberkit.Engine.Platform;

/// <summary>
/// The bridge of a desktop run that pretends to be a phone: there is no device side, so every call is only
/// written to the log ("device call ...") and returns null. It lets a developer see what the shell would
/// ask of the phone.
/// </summary>
public sealed class LoggingDeviceBridge(EngineLog log) : IDeviceBridge
{
    public string? CallStatic(string className, string method, params string[] arguments)
    {
        log.Info($"device call {className}.{method}({string.Join(", ", arguments)})");
        return null;
    }

    public string? CallActivity(string method, params string[] arguments)
    {
        log.Info($"device call activity.{method}({string.Join(", ", arguments)})");
        return null;
    }
}
