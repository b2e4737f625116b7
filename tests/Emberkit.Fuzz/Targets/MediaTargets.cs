using Emberkit.Engine.Audio;
using Emberkit.Engine.Rendering;
using StbImageWriteSharp;
using static Emberkit.Fuzz.SeedFiles;

namespace Emberkit.Fuzz.Targets;

/// <summary>Pictures: PNG and JPEG (the decoder reads whatever the bytes are).</summary>
public sealed class PictureTarget : FuzzTarget
{
    public override string Name => "picture";

    public override IReadOnlyList<byte[]> Seeds() => [Read("icons.png"), Read("frame.png"), Jpeg(false), Jpeg(true)];

    public override IReadOnlyList<byte[]> Tokens =>
    [
        "IHDR"u8.ToArray(), "IDAT"u8.ToArray(), "IEND"u8.ToArray(), "PLTE"u8.ToArray(), "tRNS"u8.ToArray(),
        [0xFF, 0xD8], [0xFF, 0xC0], [0xFF, 0xC2], [0xFF, 0xC4], [0xFF, 0xDA], [0xFF, 0xDB], [0xFF, 0xDD], [0xFF, 0xD9],
        [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A],
    ];

    // A decoded picture may rightly be much larger than its file: bound it by the largest the decoder accepts
    // from a seed-sized file, not by the file.
    public override long AllocationBound(int inputLength) => 32L << 20;

    public override FuzzWorker CreateWorker() => new FuncWorker(input => TextureDecoder.TryDecode(input, out _, "fuzzed") is not null);

    /// <summary>A 24x16 JPEG with colour gradients (grey when <paramref name="grey"/>).</summary>
    private static byte[] Jpeg(bool grey)
    {
        int w = 24, h = 16, c = grey ? 1 : 3;
        var pixels = new byte[w * h * c];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 + i / (w * c) * 13);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, w, h, grey ? ColorComponents.Grey : ColorComponents.RedGreenBlue, output, 70);
        return output.ToArray();
    }
}

/// <summary>Sounds: WAVE and Ogg Vorbis, through the loader that picks the decoder.</summary>
public class SoundTarget : FuzzTarget
{
    public override string Name => "sound";

    public override IReadOnlyList<byte[]> Seeds() => [Read("click.wav"), Read("tone.ogg")];

    public override IReadOnlyList<byte[]> Tokens =>
    [
        "RIFF"u8.ToArray(), "WAVE"u8.ToArray(), "fmt "u8.ToArray(), "data"u8.ToArray(), "LIST"u8.ToArray(), "OggS"u8.ToArray(),
        [1, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s'], [3, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s'],
        [5, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s'],
    ];

    /// <summary>Inputs that keep every Ogg page's checksum right (see <see cref="VorbisPacketTarget"/>).</summary>
    protected static byte[] ChangeInsidePage(byte[] seed, Mutator mutator)
    {
        var bytes = (byte[])seed.Clone();
        var pages = new List<(int At, int Length)>();
        for (int at = 0; at + 27 <= bytes.Length;)
        {
            int length = 27 + bytes[at + 26];
            for (int i = 0; i < bytes[at + 26]; i++) length += bytes[at + 27 + i];
            pages.Add((at, length));
            at += length;
        }
        var (start, size) = pages[mutator.Random.Next(pages.Count)];
        int header = 27 + bytes[start + 26];
        for (int n = mutator.Random.Next(1, 6); n > 0; n--)
        {
            int where = mutator.Random.Next(3) == 0 ? start + 6 + mutator.Random.Next(8) : start + header + mutator.Random.Next(Math.Max(1, size - header));
            if (where < start + size) bytes[where] = mutator.Random.Next(2) == 0 ? (byte)mutator.Random.Next(256) : (byte)(bytes[where] ^ 1 << mutator.Random.Next(8));
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(start + 22), OggDecoder.PageChecksum(bytes.AsSpan(start, size)));
        return bytes;
    }

    // Decoded samples are floats: a short compressed stream can rightly stand for many seconds of sound.
    // The decoder allows 1,024 samples per byte of file; the sample list grows by doubling and is copied once.
    public override long AllocationBound(int inputLength) => (8L << 20) + 3 * 4 * OggDecoder.MostSamples(inputLength);

    public override FuzzWorker CreateWorker()
    {
        var loader = new AudioClipLoader();
        return new FuncWorker(input =>
        {
            try
            {
                loader.Load(input, "fuzzed.ogg");
                return true;
            }
            catch (AudioDecodeException) { return false; }
        });
    }
}

/// <summary>
/// Damaged Ogg pages are refused by their checksums before the Vorbis reader sees them, so one input in
/// three here changes the bytes inside one page (and its granule position) and fixes that page's
/// checksum: the Vorbis headers and packets themselves are damaged, and must be refused before the Vorbis
/// reader builds gigabyte tables from them or loops on an impossible granule position.
/// </summary>
public sealed class VorbisPacketTarget : SoundTarget
{
    public override string Name => "vorbis-packets";

    public override IReadOnlyList<byte[]> Seeds() => [SeedFiles.Read("tone.ogg")];

    public override byte[] Mutate(byte[] seed, Mutator mutator) =>
        mutator.Random.Next(3) == 0 ? ChangeInsidePage(seed, mutator) : mutator.Mutate(seed);
}
