/*
 * Looks up the device model, machine GUID and graphics adapter facts under HKEY_LOCAL_MACHINE.
 * Every lookup goes through Read, which turns a missing key, missing value or refused access into
 * null. Callers then test the value's type, so an unexpected type also counts as unknown. Nothing
 * is cached, and calls need no order.
 */
using System.Globalization;
using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Emberkit.Engine.Platform;

/// <summary>The facts Windows keeps in its registry: BIOS product name, machine GUID, display adapter.</summary>
[SupportedOSPlatform("windows")]
internal static class WindowsSystemFacts
{
    private const string DisplayAdapterKey =
        @"SYSTEM\CurrentControlSet\Control\Class\{4d36e968-e325-11ce-bfc1-08002be10318}\0000";

    public static string? DeviceModel()
    {
        string? product = Read(@"HARDWARE\DESCRIPTION\System\BIOS", "SystemProductName") as string;
        string? maker = Read(@"HARDWARE\DESCRIPTION\System\BIOS", "SystemManufacturer") as string;
        // A maker without a product gives null, while a product without a maker is returned alone.
        if (string.IsNullOrWhiteSpace(product)) return null;
        return string.IsNullOrWhiteSpace(maker) ? product.Trim() : $"{maker.Trim()} {product.Trim()}";
    }

    public static string? MachineGuid() => Read(@"SOFTWARE\Microsoft\Cryptography", "MachineGuid") as string;

    public static (int? VendorId, int? MemoryMB) Graphics()
    {
        int? vendor = null;
        if (Read(DisplayAdapterKey, "MatchingDeviceId") is string id)
        {
            // "pci\ven_10de&dev_1c82..."
            int at = id.IndexOf("ven_", StringComparison.OrdinalIgnoreCase);
            // The length check covers "ven_" plus four hex digits, so the slice stays in range;
            // "ven_10de" gives 4318.
            if (at >= 0 && id.Length >= at + 8 &&
                int.TryParse(id.AsSpan(at + 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
                vendor = v;
        }
        // The 64-bit value wins. A DWORD arrives as a signed int, so the uint cast keeps
        // 0x80000000 at 2048 MB instead of negative.
        long? bytes = Read(DisplayAdapterKey, "HardwareInformation.qwMemorySize") switch
        {
            long q => q,
            _ => Read(DisplayAdapterKey, "HardwareInformation.MemorySize") switch
            {
                int d => (uint)d,
                byte[] { Length: >= 4 } b => BitConverter.ToUInt32(b, 0),
                _ => null,
            },
        };
        // Null or zero bytes fail the comparison and give null.
        return (vendor, bytes > 0 ? (int)(bytes.Value / (1024 * 1024)) : null);
    }

    private static object? Read(string key, string name)
    {
        try
        {
            using var opened = Registry.LocalMachine.OpenSubKey(key);
            return opened?.GetValue(name);
        }
        catch (Exception ex) when (ex is System.Security.SecurityException or UnauthorizedAccessException or IOException)
        {
            return null;
        }
    }
}
