using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Engine;

/// <summary>Facts about the application and the device it runs on, and quitting.</summary>
[ScriptClass("Application")]
public static class ScriptApplication
{
    private static PlatformFacts? Facts => GameHost.Current?.GetService<PlatformFacts>();

    /// <summary>
    /// The platform code the shell reports (a development or desktop code on a desktop); MacDevelopment (0)
    /// when no platform facts were installed.
    /// </summary>
    public static PlatformCode Platform => Facts?.Platform ?? default;
    /// <summary>
    /// True when the shell runs as a development build (the development platform codes, unless the platform set it
    /// otherwise).
    /// </summary>
    public static bool IsDevelopmentEnvironment => Facts?.IsDevelopmentEnvironment ?? false;
    /// <summary>
    /// The persistent data folder that holds the device copy of the resources and the settings; "" without platform
    /// facts.
    /// </summary>
    public static string PersistentFolder => Facts?.PersistentFolder ?? "";
    /// <summary>The application package folder with the built-in resources; "" without platform facts.</summary>
    public static string PackagePath => Facts?.PackagePath ?? "";
    /// <summary>The application version ("1.0.0" when the build carries none).</summary>
    public static string Version => Facts?.ApplicationVersion ?? PlatformFacts.FallbackApplicationVersion;
    /// <summary>The device language; Unknown when it cannot be told.</summary>
    public static SystemLanguage SystemLanguage => Facts?.SystemLanguage ?? default;
    /// <summary>The device or machine model as the system names it; "" without platform facts.</summary>
    public static string DeviceModel => Facts?.DeviceModel ?? "";
    /// <summary>The operating system name and version; "" without platform facts.</summary>
    public static string OperatingSystem => Facts?.OperatingSystem ?? "";
    /// <summary>Processors the application may use.</summary>
    public static int ProcessorCount => Facts?.ProcessorCount ?? Environment.ProcessorCount;
    /// <summary>Installed memory in megabytes (0 when unknown).</summary>
    public static int SystemMemoryMB => Facts?.SystemMemoryMB ?? 0;
    /// <summary>True while the application is paused (sent to the background).</summary>
    public static bool IsPaused => GameHost.Current?.IsPaused ?? false;
    /// <summary>Ends the run after the current frame.</summary>
    public static void Quit() => GameHost.Current?.Quit();
}
