using System.Buffers.Binary;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Tests.Rendering;

public class TextureDecoderTests
{
    private static readonly byte[] Png = PngEncoder.Encode(2, 2, new byte[16], 4);

    public static TheoryData<string, Func<byte[], byte[]>, string> Hostile() => new()
    {
        // IHDR's length field (bytes 8..11) claiming almost 2 GiB: the decoder would size a buffer from it.
        { "chunk longer than the file", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 0x7FFFFFF0); return b; }, "claims 2147483632 bytes" },
        { "no IEND", b => b[..^12], "ends before its IEND chunk" },
        { "width beyond the limit", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 20000); return b; }, "the picture is 20000x2" },
        { "too many pixels", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 16384); BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 16384); return b; }, "the picture is 16384x16384" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Pictures_whose_header_asks_for_too_much_memory_are_refused_before_decoding(string what, Func<byte[], byte[]> spoil, string reason)
    {
        Assert.NotNull(TextureDecoder.TryDecode(Png));
        Assert.Null(TextureDecoder.TryDecode(spoil((byte[])Png.Clone()), out var error));
        Assert.True(error!.Contains(reason), $"{what}: {error}");
    }
}
