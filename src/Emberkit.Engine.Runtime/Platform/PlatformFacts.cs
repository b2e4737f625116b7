using System.Reflection;
using System.Runtime.InteropServices;

namespace Emberkit.Engine.Platform;

/// <summary>
/// What the shell knows about the device it runs on. <see cref="Detect(string, string, PlatformOverrides?)"/>
/// reads each fact from the operating system where it exposes it, falls back to the documented value where it
/// does not, and then applies any overrides; every property is also settable, so a test or a desktop run can
/// pretend to be a phone.
/// </summary>
public sealed class PlatformFacts
{
    /// <summary>Graphics memory reported when the system does not tell (most drivers other than amdgpu).</summary>
    public const int FallbackGraphicsMemoryMB = 1024;

    /// <summary>Graphics vendor id reported when the system does not tell.</summary>
    public const int UnknownGraphicsVendorId = 0;

    /// <summary>Application version reported when the entry assembly carries none.</summary>
    public const string FallbackApplicationVersion = "1.0.0";

    private readonly SystemProbe _probe;
    private bool? _isDevelopmentEnvironment;
    private string? _deviceUniqueIdentifier;

    private PlatformFacts(SystemProbe probe, string persistentFolder, string packagePath)
    {
        _probe = probe;
        PersistentFolder = persistentFolder;
        PackagePath = packagePath;
    }

    /// <summary>Reads the facts of this machine and applies <paramref name="overrides"/>.</summary>
    /// <param name="persistentFolder">The persistent folder (see <see cref="DefaultPersistentFolder"/>).</param>
    /// <param name="packagePath">The application package folder (see <see cref="DefaultPackagePath"/>).</param>
    /// <param name="overrides">Facts given on the command line, which win over what the machine says.</param>
    public static PlatformFacts Detect(string persistentFolder, string packagePath, PlatformOverrides? overrides = null) =>
        Detect(persistentFolder, packagePath, overrides, SystemProbe.ForThisMachine(), SystemLanguageDetector.Detect());

    internal static PlatformFacts Detect(string persistentFolder, string packagePath, PlatformOverrides? overrides,
        SystemProbe probe, SystemLanguage language)
    {
        ArgumentNullException.ThrowIfNull(persistentFolder);
        ArgumentNullException.ThrowIfNull(packagePath);
        var (vendor, graphicsMemory) = probe.Graphics();
        var facts = new PlatformFacts(probe, FullFolder(persistentFolder), FullFolder(packagePath))
        {
            Platform = HostPlatform(),
            DeviceModel = probe.DeviceModel() ?? FallbackDeviceModel(),
            OperatingSystem = probe.OperatingSystemText() ?? RuntimeInformation.OSDescription,
            ProcessorCount = Environment.ProcessorCount,
            SystemMemoryMB = probe.SystemMemoryMB() ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            GraphicsMemoryMB = graphicsMemory ?? FallbackGraphicsMemoryMB,
            GraphicsVendorId = vendor ?? UnknownGraphicsVendorId,
            SystemLanguage = language,
            ApplicationVersion = EntryAssemblyVersion() ?? FallbackApplicationVersion,
        };
        overrides?.ApplyTo(facts);
        return facts;
    }

    /// <summary>
    /// The runtime platform. Detected as the desktop code of the host OS (LinuxDesktop, WindowsDesktop,
    /// MacDesktop; Android and IPhone when running there); the editor codes only ever come from an override.
    /// </summary>
    public PlatformCode Platform { get; set; }

    /// <summary>Whether the shell runs in the development environment; follows <see cref="Platform"/> (the
    /// editor codes) unless set.</summary>
    public bool IsDevelopmentEnvironment
    {
        get => _isDevelopmentEnvironment ?? Platform.IsDevelopment();
        set => _isDevelopmentEnvironment = value;
    }

    /// <summary>Linux: DMI "vendor product" (/sys/devices/virtual/dmi/id) or the device-tree model; Windows: the
    /// BIOS product name; macOS: hw.model. Fallback: "Desktop (architecture)", e.g. "Desktop (X64)".</summary>
    public string DeviceModel { get; set; } = "";

    /// <summary>Linux: "PRETTY_NAME, Linux kernel-release" from os-release and /proc; elsewhere, and as the
    /// fallback, the runtime's OS description.</summary>
    public string OperatingSystem { get; set; } = "";

    /// <summary>Processors this process may use.</summary>
    public int ProcessorCount { get; set; }

    /// <summary>Linux: MemTotal of /proc/meminfo; elsewhere, and as the fallback, the memory the runtime sees
    /// as available to it in total. Megabytes of 1,048,576 bytes.</summary>
    public int SystemMemoryMB { get; set; }

    /// <summary>Video memory of the primary graphics card (Linux: mem_info_vram_total of the boot card under
    /// /sys/class/drm; Windows: the display adapter's registry entry). Fallback
    /// <see cref="FallbackGraphicsMemoryMB"/> (1024) when unknown. Megabytes.</summary>
    public int GraphicsMemoryMB { get; set; }

    /// <summary>PCI vendor id of the primary graphics card (0x8086 Intel, 0x1002 AMD, 0x10DE NVIDIA, 0x5143
    /// Qualcomm, ...). Fallback <see cref="UnknownGraphicsVendorId"/> (0).</summary>
    public int GraphicsVendorId { get; set; }

    /// <summary>The device language; see <see cref="SystemLanguageDetector"/> for where it is read and how
    /// locales map. Fallback <see cref="Platform.SystemLanguage.Unknown"/>.</summary>
    public SystemLanguage SystemLanguage { get; set; }

    /// <summary>Stable per machine, 32 lower-case hex characters: the hashed machine id, else an id generated
    /// once and kept in "device-id" in the persistent folder. Worked out on first read.</summary>
    public string DeviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= DeviceIdentifier.Get(_probe, PersistentFolder);
        set => _deviceUniqueIdentifier = value;
    }

    /// <summary>The persistent folder: the device copy of the resources and the settings store.</summary>
    public string PersistentFolder { get; set; }

    /// <summary>The application package folder: built-in resources and the built-in data folder.</summary>
    public string PackagePath { get; set; }

    /// <summary>The entry assembly's informational version without its "+build" part. Fallback
    /// <see cref="FallbackApplicationVersion"/>.</summary>
    public string ApplicationVersion { get; set; } = FallbackApplicationVersion;

    /// <summary>The per-user data folder of the OS with <paramref name="applicationName"/> below it
    /// (Linux: $XDG_DATA_HOME or ~/.local/share; Windows: %LOCALAPPDATA%; macOS: ~/Library/Application Support);
    /// the temp folder when the OS has none.</summary>
    public static string DefaultPersistentFolder(string applicationName = "Emberkit")
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, applicationName);
    }

    /// <summary>The folder of the executable.</summary>
    public static string DefaultPackagePath => AppContext.BaseDirectory;

    private static PlatformCode HostPlatform() =>
        System.OperatingSystem.IsAndroid() ? PlatformCode.Android
        : System.OperatingSystem.IsIOS() ? PlatformCode.IPhone
        : System.OperatingSystem.IsWindows() ? PlatformCode.WindowsDesktop
        : System.OperatingSystem.IsMacOS() ? PlatformCode.MacDesktop
        : PlatformCode.LinuxDesktop;

    private static string FullFolder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static string FallbackDeviceModel() => $"Desktop ({RuntimeInformation.OSArchitecture})";

    private static string? EntryAssemblyVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(version)) return null;
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}
