using Emberkit.Shell.Network;

namespace Emberkit.Fuzz.Targets;

/// <summary>
/// <see cref="ByteBuffer"/> reads over message bytes. The first four bytes of an input choose the reads
/// (one of eight kinds per nibble, repeated until the data runs out); the rest is the data read.
/// </summary>
public sealed class ByteBufferTarget : FuzzTarget
{
    public override string Name => "byte-buffer";

    public override IReadOnlyList<byte[]> Seeds()
    {
        using var buffer = new ByteBuffer();
        buffer.WriteByte(7);
        buffer.WriteShort(513);
        buffer.WriteInt(-2);
        buffer.WriteLong(long.MaxValue);
        buffer.WriteFloat(1.5f);
        buffer.WriteDouble(-0.25);
        buffer.WriteString("héllo");
        buffer.WriteBytes([1, 2, 3]);
        // Plan 0x01234567: byte, short, int, long, float, double, string, bytes.
        return [[0x01, 0x23, 0x45, 0x67, .. buffer.ToBytes()], [0x66, 0x77, 0x66, 0x77, 5, 0, (byte)'a', (byte)'b', (byte)'c', (byte)'d', (byte)'e', 0xFF, 0xFF, 0xFF, 0x7F]];
    }

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        if (input.Length < 4) return false;
        uint plan = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(input);
        using var buffer = new ByteBuffer(input[4..]);
        try
        {
            for (int step = 0; step < 64; step++)
            {
                switch ((plan >> (28 - 4 * (step % 8))) & 7)
                {
                    case 0: buffer.ReadByte(); break;
                    case 1: buffer.ReadShort(); break;
                    case 2: buffer.ReadInt(); break;
                    case 3: buffer.ReadLong(); break;
                    case 4: buffer.ReadFloat(); break;
                    case 5: buffer.ReadDouble(); break;
                    case 6: buffer.ReadString(); break;
                    default: buffer.ReadBytes(); break;
                }
            }
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException) { return false; }
    });
}
