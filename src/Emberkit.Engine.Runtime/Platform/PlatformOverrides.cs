using System.Globalization;

namespace Emberkit.Engine.Platform;

/// <summary>One command-line option that overrides a platform fact, for the app's usage text.</summary>
public sealed record PlatformOption(string Name, string ValueName, string Description);

/// <summary>
/// Platform facts given from outside (command line, test set-up) instead of read from the machine; a null
/// property keeps the detected value. The app's argument parser hands each option it does not know itself
/// to <see cref="TryParseOption"/>.
/// </summary>
public sealed record PlatformOverrides
{
    /// <summary>The platform to pretend to be (--platform).</summary>
    public PlatformCode? Platform { get; set; }
    /// <summary>Whether to act as the development environment (--development); null follows the platform code.</summary>
    public bool? IsDevelopmentEnvironment { get; set; }
    /// <summary>The device model text (--device-model).</summary>
    public string? DeviceModel { get; set; }
    /// <summary>The operating-system text (--operating-system).</summary>
    public string? OperatingSystem { get; set; }
    /// <summary>The processor count, at least 1 (--processor-count).</summary>
    public int? ProcessorCount { get; set; }
    /// <summary>System memory in megabytes (--system-memory).</summary>
    public int? SystemMemoryMB { get; set; }
    /// <summary>Graphics memory in megabytes (--graphics-memory).</summary>
    public int? GraphicsMemoryMB { get; set; }
    /// <summary>The graphics vendor's PCI id, e.g. 0x8086 for Intel (--graphics-vendor).</summary>
    public int? GraphicsVendorId { get; set; }
    /// <summary>The device language (--system-language).</summary>
    public SystemLanguage? SystemLanguage { get; set; }
    /// <summary>The device identifier (--device-id).</summary>
    public string? DeviceUniqueIdentifier { get; set; }
    /// <summary>The application version text (--app-version).</summary>
    public string? ApplicationVersion { get; set; }

    /// <summary>Every option <see cref="TryParseOption"/> understands.</summary>
    public static IReadOnlyList<PlatformOption> Options { get; } =
    [
        new("--platform", "NAME", "platform to pretend to be: Android (11), IPhone (8), WindowsDesktop (2), MacDesktop (1), LinuxDesktop (13), WindowsDevelopment (7), MacDevelopment (0), LinuxDevelopment (16), or its number"),
        new("--development", "true|false", "whether to act as the development environment (default: true for the development platforms)"),
        new("--device-model", "TEXT", "device model text"),
        new("--operating-system", "TEXT", "operating-system text"),
        new("--processor-count", "N", "processor count (at least 1)"),
        new("--system-memory", "MB", "system memory in megabytes"),
        new("--graphics-memory", "MB", "graphics memory in megabytes (detected, else 1024)"),
        new("--graphics-vendor", "ID", "graphics vendor id, hex with 0x (0x8086 Intel, 0x5143 Qualcomm) or decimal"),
        new("--system-language", "N|NAME", "system language by number (10 English, 40 ChineseSimplified, ...) or name"),
        new("--device-id", "TEXT", "device identifier"),
        new("--app-version", "TEXT", "application version"),
    ];

    /// <summary>Whether <paramref name="name"/> (with or without its leading "--") is one of <see cref="Options"/>.</summary>
    public static bool IsOption(string name) => Options.Any(o => o.Name == Normalize(name));

    /// <summary>
    /// Applies one option. False, with a one-line <paramref name="error"/>, when the option is not a platform
    /// option or its value is not valid; the overrides are unchanged then.
    /// </summary>
    public bool TryParseOption(string name, string value, out string? error)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        string option = Normalize(name);
        error = null;
        switch (option)
        {
            case "--platform":
                if (ParseEnum<PlatformCode>(value) is { } platform) { Platform = platform; return true; }
                break;
            case "--development":
                if (ParseBool(value) is { } development) { IsDevelopmentEnvironment = development; return true; }
                break;
            case "--device-model":
                if (value.Length > 0) { DeviceModel = value; return true; }
                break;
            case "--operating-system":
                if (value.Length > 0) { OperatingSystem = value; return true; }
                break;
            case "--processor-count":
                if (ParseInt(value) is >= 1 and var count) { ProcessorCount = count; return true; }
                break;
            case "--system-memory":
                if (ParseInt(value) is >= 0 and var system) { SystemMemoryMB = system; return true; }
                break;
            case "--graphics-memory":
                if (ParseInt(value) is >= 0 and var graphics) { GraphicsMemoryMB = graphics; return true; }
                break;
            case "--graphics-vendor":
                if (SystemProbe.ParseNumber(value) is { } vendor) { GraphicsVendorId = vendor; return true; }
                break;
            case "--system-language":
                if (ParseEnum<SystemLanguage>(value) is { } language) { SystemLanguage = language; return true; }
                break;
            case "--device-id":
                if (value.Length > 0) { DeviceUniqueIdentifier = value; return true; }
                break;
            case "--app-version":
                if (value.Length > 0) { ApplicationVersion = value; return true; }
                break;
            default:
                error = $"unknown platform option {name}";
                return false;
        }
        var known = Options.First(o => o.Name == option);
        error = $"{option} expects {known.ValueName}, got \"{value}\"";
        return false;
    }

    /// <summary>Writes every set override into <paramref name="facts"/>.</summary>
    public void ApplyTo(PlatformFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        if (Platform is { } platform) facts.Platform = platform;
        if (IsDevelopmentEnvironment is { } development) facts.IsDevelopmentEnvironment = development;
        if (DeviceModel is { } model) facts.DeviceModel = model;
        if (OperatingSystem is { } os) facts.OperatingSystem = os;
        if (ProcessorCount is { } count) facts.ProcessorCount = count;
        if (SystemMemoryMB is { } system) facts.SystemMemoryMB = system;
        if (GraphicsMemoryMB is { } graphics) facts.GraphicsMemoryMB = graphics;
        if (GraphicsVendorId is { } vendor) facts.GraphicsVendorId = vendor;
        if (SystemLanguage is { } language) facts.SystemLanguage = language;
        if (DeviceUniqueIdentifier is { } id) facts.DeviceUniqueIdentifier = id;
        if (ApplicationVersion is { } version) facts.ApplicationVersion = version;
    }

    private static string Normalize(string name) => name.StartsWith("--", StringComparison.Ordinal) ? name : "--" + name;

    private static int? ParseInt(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;

    private static bool? ParseBool(string value) => value.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => null,
    };

    /// <summary>A member name (any case) or the number of a defined member.</summary>
    private static T? ParseEnum<T>(string value) where T : struct, Enum
    {
        if (ParseInt(value) is { } number)
        {
            var byNumber = (T)Enum.ToObject(typeof(T), number);
            return Enum.IsDefined(byNumber) ? byNumber : null;
        }
        // letters only: Enum.TryParse would also take "A, B" and combine the two
        return value.Length > 0 && value.All(char.IsAsciiLetter) && Enum.TryParse<T>(value, ignoreCase: true, out var byName)
            ? byName : null;
    }
}
