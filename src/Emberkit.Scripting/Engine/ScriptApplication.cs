/*
 * Answers script queries from the current host's PlatformFacts, looked up again on every read, so
 * values follow a change of host. Without a host the members return fallbacks instead of throwing.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;

namespace Emberkit.Scripting.Engine;

/// <summary>Facts about the application and the device it runs on, and quitting.</summary>
[ScriptClass("Application")]
public static class ScriptApplication
{
    private static PlatformFacts? Facts => GameHost.Current?.GetService<PlatformFacts>();

    /// <summary>
    /// With no facts this yields the zero value, which a script cannot tell from a real answer.
    /// </summary>
    public static PlatformCode Platform => Facts?.Platform ?? default;
    public static bool IsDevelopmentEnvironment => Facts?.IsDevelopmentEnvironment ?? false;
    public static string PersistentFolder => Facts?.PersistentFolder ?? "";
    public static string PackagePath => Facts?.PackagePath ?? "";
    public static string Version => Facts?.ApplicationVersion ?? PlatformFacts.FallbackApplicationVersion;
    public static SystemLanguage SystemLanguage => Facts?.SystemLanguage ?? default;
    public static string DeviceModel => Facts?.DeviceModel ?? "";
    public static string OperatingSystem => Facts?.OperatingSystem ?? "";
    /// <summary>
    /// Falls back to the .NET runtime's own count, not 0.
    /// </summary>
    public static int ProcessorCount => Facts?.ProcessorCount ?? Environment.ProcessorCount;
    public static int SystemMemoryMB => Facts?.SystemMemoryMB ?? 0;
    public static bool IsPaused => GameHost.Current?.IsPaused ?? false;
    /// <summary>
    /// Asks the host directly, without PlatformFacts; does nothing when no host is current.
    /// </summary>
    public static void Quit() => GameHost.Current?.Quit();
}
