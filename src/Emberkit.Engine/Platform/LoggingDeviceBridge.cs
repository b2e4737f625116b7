using Emberkit.Engine.Logging;

namespace Emberkit.Engine.Platform;

/// <summary>
/// The bridge of a desktop run that pretends to be a phone: there is no device side, so every call is only
/// written to the log ("device call ...") and returns null. It lets a developer see what the shell would
/// ask of the phone. Byte arrays are shown by their length.
/// </summary>
public sealed class LoggingDeviceBridge(EngineLog log) : IDeviceBridge
{
    public string? CallStatic(string className, string method, params object[] arguments) => Log(className, method, arguments);

    public string? CallInstance(string className, string method, params object[] arguments) => Log(className + ".instance", method, arguments);

    public string? CallActivity(string method, params object[] arguments) => Log("activity", method, arguments);

    private string? Log(string target, string method, object[] arguments)
    {
        log.Info($"device call {target}.{method}({string.Join(", ", arguments.Select(Show))})");
        return null;
    }

    private static string Show(object argument) => argument is byte[] bytes ? $"[{bytes.Length} bytes]" : argument.ToString() ?? "";
}
