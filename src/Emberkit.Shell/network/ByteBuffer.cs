using System.Buffers.Binary;
using System.Text;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Network;

/// <summary>
/// A binary message that scripts build or take apart. Made empty it is written to; made over a byte array
/// it is read from, starting at the first byte. Integers are little-endian (two's complement), floats and
/// doubles are IEEE 754 big-endian, a string is a 2-byte little-endian length and that many bytes of UTF-8,
/// a byte block a 4-byte little-endian signed length and its bytes. A peer has to follow both byte orders.
/// <para>
/// Misuse is an error the script sees: writing to a buffer made for reading (it has no writer), reading from
/// one made for writing (no reader), reading past the end, using it after <see cref="Close"/>, and a string
/// too long for its 2-byte length. A failed write or read leaves the buffer as it was.
/// </para>
/// </summary>
[ScriptClass]
public sealed class ByteBuffer : IDisposable
{
    /// <summary>The most UTF-8 bytes a string may have: its length has to fit the 2-byte prefix.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    // Write mode has a writer over a growable stream; read mode reads the stream's bytes in place, each
    // value checked whole before anything is consumed.
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private bool reading;

    /// <summary>An empty buffer to write to.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>A buffer that reads <paramref name="data"/> from its first byte; with no data, an empty buffer to write to.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
            return;
        }
        stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
        reading = true;
    }

    /// <summary>True for a buffer made over bytes (read operations), false for one made empty (write operations).</summary>
    [ScriptHidden]
    public bool IsReading => reading;

    /// <summary>Bytes written so far, or the size of the bytes being read; 0 once closed.</summary>
    internal long Length => stream?.Length ?? 0;

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>Appends one byte.</summary>
    public void WriteByte(byte v) => Writer().Write(v);

    /// <summary>Appends a 16-bit unsigned integer, little-endian.</summary>
    public void WriteShort(ushort v) => Writer().Write(v);

    /// <summary>Appends a 32-bit signed integer, little-endian.</summary>
    public void WriteInt(int v) => Writer().Write(v);

    /// <summary>Appends a 64-bit signed integer, little-endian.</summary>
    public void WriteLong(long v) => Writer().Write(v);

    /// <summary>Appends a 32-bit float, big-endian.</summary>
    public void WriteFloat(float v)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, v);
        Writer().Write(bytes);
    }

    /// <summary>Appends a 64-bit float, big-endian.</summary>
    public void WriteDouble(double v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        Writer().Write(bytes);
    }

    /// <summary>
    /// Appends a 2-byte length and the UTF-8 bytes of <paramref name="v"/>. A text longer than
    /// <see cref="MaxStringBytes"/> bytes is refused and nothing is written: its length would not fit, and
    /// the reader would take its tail for the values that follow.
    /// </summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer();
        int count = Encoding.UTF8.GetByteCount(v);
        if (count > MaxStringBytes)
            throw new ArgumentException(
                $"ByteBuffer.WriteString: the text is {count} bytes long in UTF-8; a string in a message holds at most {MaxStringBytes}", nameof(v));
        if (count <= 1024)
        {
            Span<byte> bytes = stackalloc byte[2 + count];
            BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)count);
            Encoding.UTF8.GetBytes(v, bytes[2..]);
            w.Write(bytes);
            return;
        }
        var large = new byte[2 + count];
        BinaryPrimitives.WriteUInt16LittleEndian(large, (ushort)count);
        Encoding.UTF8.GetBytes(v, large.AsSpan(2));
        w.Write(large);
    }

    /// <summary>Appends a 4-byte length and the bytes of <paramref name="v"/>.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer();
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>Appends a script byte string the way <see cref="WriteBytes"/> does.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a 16-bit unsigned integer, little-endian.</summary>
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a 32-bit signed integer, little-endian.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a 64-bit signed integer, little-endian.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads a 32-bit float, big-endian.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    /// <summary>Reads a 64-bit float, big-endian.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads a 2-byte length and that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var s = Stream();
        long start = s.Position;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        try { return Encoding.UTF8.GetString(Take(count)); }
        catch { s.Position = start; throw; }
    }

    /// <summary>Reads a 4-byte length and that many bytes.</summary>
    public byte[] ReadBytes()
    {
        var s = Stream();
        long start = s.Position;
        int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        try
        {
            if (count < 0) throw new InvalidDataException($"ByteBuffer.ReadBytes: the block length {count} is negative");
            return Take(count).ToArray();
        }
        catch { s.Position = start; throw; }
    }

    /// <summary>Reads a byte block as a script byte string (the form of <see cref="ReadBytes"/>).</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- the whole buffer ---------------------------------------------------------------------

    /// <summary>Everything written so far, as a copy; the buffer can still be written to.</summary>
    public byte[] ToBytes()
    {
        var w = Writer();
        w.Flush();
        return stream!.ToArray();
    }

    /// <summary>Flushes the writer.</summary>
    public void Flush() => Writer().Flush();

    /// <summary>Closes the writer (if any) and the stream and drops the bytes; every later use is an error.</summary>
    public void Close()
    {
        writer?.Dispose();
        stream?.Dispose();
        writer = null;
        stream = null;
    }

    /// <inheritdoc/>
    [ScriptHidden]
    public void Dispose() => Close();

    private MemoryStream Stream() => stream ?? throw Closed();

    private BinaryWriter Writer()
    {
        if (writer is not null) return writer;
        throw stream is null ? Closed() : new InvalidOperationException("ByteBuffer: this buffer was made over bytes to read and has no writer");
    }

    // The next count bytes, consumed only when all of them are there.
    private ReadOnlySpan<byte> Take(int count)
    {
        var s = stream ?? throw Closed();
        if (!reading) throw new InvalidOperationException("ByteBuffer: this buffer was made empty to write and has no reader");
        long left = s.Length - s.Position;
        if (count > left)
            throw new EndOfStreamException($"ByteBuffer: cannot read past the end of the stream ({count} bytes wanted, {left} left)");
        var bytes = s.GetBuffer().AsSpan((int)s.Position, count);
        s.Position += count;
        return bytes;
    }

    private static InvalidOperationException Closed() => new("ByteBuffer: the buffer is closed");
}
