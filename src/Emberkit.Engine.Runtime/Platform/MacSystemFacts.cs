using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Emberkit.Engine.Platform;

/// <summary>macOS facts read with sysctl (hw.model gives "MacBookPro18,3" and the like).</summary>
[SupportedOSPlatform("macos")]
internal static partial class MacSystemFacts
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sysctlbyname(string name, byte[]? value, ref nint length, nint newValue, nint newLength);

    public static string? Sysctl(string name)
    {
        try
        {
            nint length = 0;
            if (sysctlbyname(name, null, ref length, 0, 0) != 0 || length <= 0) return null;
            var buffer = new byte[length];
            if (sysctlbyname(name, buffer, ref length, 0, 0) != 0) return null;
            string text = Encoding.UTF8.GetString(buffer, 0, (int)length).TrimEnd('\0').Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
