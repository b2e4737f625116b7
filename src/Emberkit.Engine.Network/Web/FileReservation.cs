using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Emberkit.Engine.Web;

/// <summary>
/// Reserves disk space for a file that is about to be written without changing its length. A body written
/// into reserved space goes faster (the file system allocates it in one piece), and because the length
/// still counts only the bytes written, a process killed mid-transfer leaves a partial file whose length
/// is exactly what arrived, so the next attempt can continue from there. Where the system has no such
/// call, nothing is reserved.
/// </summary>
internal static partial class FileReservation
{
    /// <summary>Bodies smaller than this are not worth a system call: they are written in one or two chunks.</summary>
    public const long SmallBody = 1 << 20;

    private const int KeepSize = 1; // FALLOC_FL_KEEP_SIZE

    /// <summary>Reserves the space; true when it was reserved.</summary>
    public static bool Reserve(SafeFileHandle file, long offset, long length)
    {
        if (length < SmallBody || !OperatingSystem.IsLinux()) return false;
        try
        {
            // A failure (no space, or a file system without the call) only loses the speed-up; a full disk
            // shows itself when the bytes are written.
            return Fallocate(file, KeepSize, offset, length) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "fallocate", SetLastError = true)]
    private static partial int Fallocate(SafeFileHandle fd, int mode, long offset, long len);
}
