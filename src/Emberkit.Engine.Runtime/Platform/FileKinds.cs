using System.Runtime.InteropServices;

namespace Emberkit.Engine.Platform;

/// <summary>
/// Whether a path is a plain file, as opposed to a named pipe, a socket or a device, which look like files
/// to the .NET file API but block or never end when read. On Linux the file's type comes from statx (whose
/// layout is the same on every architecture); elsewhere every existing file counts as plain.
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode, after stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid, stx_gid
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    /// <summary>The kind of a non-plain file for messages ("a named pipe"), or null for a plain file (or when it cannot be told).</summary>
    public static string? SpecialKind(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        return type switch
        {
            RegularFile => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0xA000 => null, // a link: its target is checked where it is followed
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
