using System.Globalization;
using System.Runtime.InteropServices;

namespace Emberkit.Engine.Platform;

/// <summary>
/// Reads hardware and system facts from the operating system; each answer is null when the system does not
/// tell. On Linux every fact comes from a file below <see cref="Root"/> (normally "/"), so a test can point
/// the probe at a made-up tree. Windows and macOS use their own sources, only when probing the real machine.
/// </summary>
internal sealed class SystemProbe
{
    private readonly bool _linux;

    public SystemProbe(string root, bool linux)
    {
        Root = root;
        _linux = linux;
    }

    public static SystemProbe ForThisMachine() => new("/", OperatingSystem.IsLinux());

    public string Root { get; }

    private bool RealMachine => Root == "/";

    /// <summary>MemTotal of /proc/meminfo.</summary>
    public int? SystemMemoryMB()
    {
        if (!_linux) return null;
        foreach (var line in ReadLines("proc/meminfo"))
        {
            // "MemTotal:       16314484 kB"
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var fields = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                return (int)(kb / 1024);
        }
        return null;
    }

    /// <summary>
    /// Vendor id and video memory of the primary graphics card: on Linux the DRM card whose device has
    /// boot_vga = 1 (else the lowest-numbered card); vendor from device/vendor, memory from
    /// device/mem_info_vram_total (only some drivers expose it).
    /// </summary>
    public (int? VendorId, int? MemoryMB) Graphics()
    {
        if (_linux) return LinuxGraphics();
        if (RealMachine && OperatingSystem.IsWindows()) return WindowsSystemFacts.Graphics();
        return (null, null);
    }

    /// <summary>DMI vendor and product name, or the device-tree model on boards without DMI.</summary>
    public string? DeviceModel()
    {
        if (_linux)
        {
            string? product = Clean(ReadText("sys/devices/virtual/dmi/id/product_name"));
            string? vendor = Clean(ReadText("sys/devices/virtual/dmi/id/sys_vendor"));
            if (product is not null)
                return vendor is null || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : $"{vendor} {product}";
            return Clean(ReadText("proc/device-tree/model")?.TrimEnd('\0'));
        }
        if (!RealMachine) return null;
        if (OperatingSystem.IsWindows()) return WindowsSystemFacts.DeviceModel();
        if (OperatingSystem.IsMacOS()) return MacSystemFacts.Sysctl("hw.model");
        return null;
    }

    /// <summary>On Linux "PRETTY_NAME of os-release, Linux kernel-release"; elsewhere the runtime's OS description.</summary>
    public string? OperatingSystemText()
    {
        if (_linux)
        {
            string? pretty = null;
            foreach (var file in new[] { "etc/os-release", "usr/lib/os-release" })
            {
                foreach (var line in ReadLines(file))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                        pretty = Clean(line["PRETTY_NAME=".Length..].Trim('"', '\''));
                if (pretty is not null) break;
            }
            string? kernel = Clean(ReadText("proc/sys/kernel/osrelease"));
            string? linux = kernel is null ? null : $"Linux {kernel}";
            return (pretty, linux) switch
            {
                (not null, not null) => $"{pretty}, {linux}",
                _ => pretty ?? linux,
            };
        }
        return RealMachine ? RuntimeInformation.OSDescription : null;
    }

    /// <summary>The machine's own stable id: /etc/machine-id (or D-Bus's copy), Windows' MachineGuid.</summary>
    public string? MachineId()
    {
        if (_linux)
            return Clean(ReadText("etc/machine-id")) ?? Clean(ReadText("var/lib/dbus/machine-id"));
        if (RealMachine && OperatingSystem.IsWindows()) return WindowsSystemFacts.MachineGuid();
        return null;
    }

    private (int? VendorId, int? MemoryMB) LinuxGraphics()
    {
        string drm = Path.Combine(Root, "sys/class/drm");
        if (!Directory.Exists(drm)) return (null, null);
        var cards = new List<(int Number, string Device)>();
        try
        {
            foreach (var dir in Directory.EnumerateFileSystemEntries(drm, "card*"))
            {
                // "card0" is a card; "card0-HDMI-A-1" is one of its connectors
                if (int.TryParse(Path.GetFileName(dir)["card".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    cards.Add((n, Path.Combine(dir, "device")));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, null); }
        if (cards.Count == 0) return (null, null);

        cards.Sort((a, b) => a.Number.CompareTo(b.Number));
        var primary = cards.FirstOrDefault(c => Clean(ReadFile(Path.Combine(c.Device, "boot_vga"))) == "1");
        string device = primary.Device ?? cards[0].Device;

        int? vendor = ParseNumber(ReadFile(Path.Combine(device, "vendor")));
        int? memory = long.TryParse(Clean(ReadFile(Path.Combine(device, "mem_info_vram_total"))), NumberStyles.None,
            CultureInfo.InvariantCulture, out long bytes) && bytes > 0 ? (int)(bytes / (1024 * 1024)) : null;
        return (vendor, memory);
    }

    /// <summary>A number written in hex with "0x" ("0x8086") or in decimal ("32902").</summary>
    internal static int? ParseNumber(string? text)
    {
        text = Clean(text);
        if (text is null) return null;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return int.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int hex) ? hex : null;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int dec) ? dec : null;
    }

    private string? ReadText(string relative) => ReadFile(Path.Combine(Root, relative));

    private string[] ReadLines(string relative) =>
        ReadText(relative)?.Split('\n') ?? [];

    private static string? ReadFile(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? Clean(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
