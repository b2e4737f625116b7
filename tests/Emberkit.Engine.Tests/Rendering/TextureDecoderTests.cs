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

    public static TheoryData<string, byte[]> Damaged() => new()
    {
        // The JPEG reader never returned from these: a file cut inside its first segment, and one whose
        // segment after a few stray bytes runs past the end.
        { "JPEG cut inside JFIF", Convert.FromBase64String("/9j/4AAQSkZJRgABAQ==") },
        { "JPEG segment past the end after stray bytes", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xDE, 0x66, 0xFF, 0xE2, 0x44, 0xDE, 0x66] },
        { "JPEG without a scan", [0xFF, 0xD8, 0xFF, 0xFE, 0x00, 0x04, 0x41, 0x42] },
        { "JPEG with fill bytes before its start", Convert.FromBase64String("///Y/+AAEEpGSUYAAf/Y/+AAEEpGSUYAAdj/4AAQSkZJRgABAQ==") },
        // The PNG reader seeked before the start of the data on this one (an IOException).
        { "PNG seeking backwards", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAABAAAAAICAYAAADwdn+XwPAfHyYg/Z9h1IDhYAAAjaZORw0KGgoAAAANSUhEUgAAABAAAAD/AYYRRMMAAAAASUVORK5CYII=") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public async Task Damaged_pictures_are_refused_promptly(string what, byte[] bytes)
    {
        string? error = null;
        // A background thread, so a decoder that never returns fails the test instead of stopping the run.
        var decode = Task.Factory.StartNew(() => TextureDecoder.TryDecode(bytes, out error), TaskCreationOptions.LongRunning);
        Assert.True(await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(10))) == decode, $"{what}: the decoder did not return");
        Assert.Null(await decode);
        Assert.False(string.IsNullOrEmpty(error), what);
    }
}
