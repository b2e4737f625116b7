using System.Runtime.InteropServices;

namespace Emberkit.Scripting.Modules;

/// <summary>A growable byte buffer in native memory (stable address, no pinning).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeBuffer
{
    public byte* Data;
    public int Length;
    public int Capacity;

    public void Reserve(int extra)
    {
        long need = (long)Length + extra;
        if (need <= Capacity)
            return;
        long cap = Math.Max(Math.Max(256L, Capacity * 2L), need);
        if (cap > int.MaxValue)
#pragma warning disable CA2201 // a buffer past 2 GiB is out of memory in Lua's sense, and the module callers report it as such
            cap = need <= int.MaxValue ? int.MaxValue : throw new OutOfMemoryException("JSON text too large");
#pragma warning restore CA2201
        Data = (byte*)NativeMemory.Realloc(Data, (nuint)cap);
        Capacity = (int)cap;
    }

    public void Append(byte b)
    {
        if (Length == Capacity)
            Reserve(1);
        Data[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(new Span<byte>(Data + Length, bytes.Length));
        Length += bytes.Length;
    }

    public void Free()
    {
        if (Data != null)
            NativeMemory.Free(Data);
        Data = null;
        Length = 0;
        Capacity = 0;
    }
}
