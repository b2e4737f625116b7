using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Input;

/// <summary>
/// Finds a function of the window library (GLFW) that Raylib links in but does not export. Where the
/// library exports it (some macOS builds) the export serves; on Linux the shipped library keeps its
/// symbol table, so the function's offset is read from the ELF file and added to where the library was
/// loaded. Anything unexpected gives null, and the caller does without.
/// </summary>
internal static partial class NativeSymbols
{
    public static IntPtr? Find(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
            if (NativeLibrary.TryGetExport(library, name, out var exported)) return exported;
            if (!OperatingSystem.IsLinux()) return null;
            // Any export tells where the library is loaded and which file it came from.
            if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out var anchor)) return null;
            if (dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
            string? file = Marshal.PtrToStringUTF8(info.FileName);
            if (file is null || FindInElf(File.ReadAllBytes(file), name) is not { } offset) return null;
            return info.BaseAddress + (nint)offset;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                   or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The value of the function symbol <paramref name="name"/> in a 64-bit little-endian ELF shared object's symbol table.</summary>
    internal static ulong? FindInElf(ReadOnlySpan<byte> elf, string name)
    {
        const int SymbolTable = 2, SymbolSize = 24, Function = 2;
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        Span<byte> wanted = stackalloc byte[name.Length + 1];
        System.Text.Encoding.ASCII.GetBytes(name, wanted);
        wanted[^1] = 0;
        for (int i = 0; i < count; i++)
        {
            var section = elf.Slice((int)(sections + (long)i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = elf.Slice((int)(sections + (long)link * sectionSize), sectionSize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            var names = elf.Slice((int)stringsAt, (int)stringsSize);
            for (long at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var symbol = elf.Slice((int)at, SymbolSize);
                if ((symbol[4] & 0xF) != Function) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt + wanted.Length > names.Length || !names.Slice(nameAt, wanted.Length).SequenceEqual(wanted)) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                return value == 0 ? null : value;
            }
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(IntPtr address, out DlInfo info);
}
