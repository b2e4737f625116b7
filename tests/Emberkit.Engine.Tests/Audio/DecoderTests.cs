/*
 * Checks the WAV and Ogg Vorbis decoders against sound files made by sox while the tests run, and
 * against small damaged files kept beside the tests. Good files are compared by format, length and
 * level, WAV also sample by sample with sox's own decoding. For damaged Ogg files the tests first
 * show what the page check says, then that loading fails with the expected reason. PageStarts and
 * Rechecked know just enough of the Ogg page layout to spoil a chosen page and, where wanted, make
 * its checksum right again.
 */
using System.Buffers.Binary;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Audio;

namespace Emberkit.Engine.Tests.Audio;

public class DecoderTests
{
    // Two tones on two channels (three for the extensible header), in every sample encoding sox writes.
    [Theory]
    [InlineData("unsigned-integer", 8, 2)]
    [InlineData("signed-integer", 16, 2)]
    [InlineData("signed-integer", 24, 2)]
    [InlineData("signed-integer", 32, 2)]
    [InlineData("floating-point", 32, 2)]
    [InlineData("floating-point", 64, 1)]
    [InlineData("signed-integer", 16, 3)]
    public void Wav_files_decode_to_the_samples_sox_reads(string encoding, int bits, int channels)
    {
        using var dir = new ScratchFolder();
        string wav = dir["tone.wav"];
        // Sox takes one waveform and frequency pair per channel, so two words are kept for each.
        var tones = new[] { "sine", "440", "sine", "660", "square", "100" }.Take(channels * 2).ToArray();
        Sox.Run(["-n", "-r", "8000", "-c", channels.ToString(), "-b", bits.ToString(), "-e", encoding, wav, "synth", "0.25", .. tones, "vol", "0.8"]);

        var clip = AssetReaders.Default.LoadFile<AudioClip>(wav)!;
        var reference = Sox.ReadAsFloats(wav, dir.Path);

        Assert.Equal("tone", clip.Name);
        // 0.25 s at 8000 frames a second is 2000 frames, whatever the channel count.
        Assert.Equal((channels, 8000, 2000), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(0.25, clip.Length, 9);
        // Lengths are compared first because Zip stops at the shorter sequence and would hide
        // missing samples.
        Assert.Equal(reference.Length, clip.Samples!.Length);
        float worst = reference.Zip(clip.Samples).Max(p => Math.Abs(p.First - p.Second));
        // One step of a 16-bit sample is 1/32768, about 3e-5, so even an error of a single step
        // fails.
        Assert.True(worst < 1e-6, $"largest difference from sox is {worst}");
        // Keeps the comparison from passing on silence: the tone has to reach at least half of
        // full scale.
        Assert.InRange(clip.Samples.Max(), 0.5f, 1f);
    }

    [Fact]
    public void A_cut_wav_keeps_its_whole_frames_and_bad_data_is_a_clear_error()
    {
        using var dir = new ScratchFolder();
        string wav = dir["cut.wav"];
        Sox.Run("-n", "-r", "1000", "-c", "2", "-b", "16", wav, "synth", "1", "sine", "50");
        var bytes = File.ReadAllBytes(wav);
        // A frame is 2 channels of 2 bytes. Taking off 3 bytes leaves 1 byte of the last frame, so
        // 999 of the 1000 remain. The cut is a copy, and the whole file is used again below.
        var cut = bytes.AsSpan(0, bytes.Length - 3).ToArray();

        var clip = new AudioClipLoader().Load(cut, "cut.wav");
        Assert.Equal(999, clip.FrameCount);

        var ex = Assert.Throws<AudioDecodeException>(() => new AudioClipLoader().Load("not a sound"u8.ToArray(), "x.mp4"));
        Assert.Contains("x.mp4", ex.Message);
        // The format code sits at byte 20, after the 12-byte RIFF header and the 8-byte head of
        // the "fmt " chunk.
        bytes[20] = 2; // format code 2 (ADPCM)
        Assert.Throws<AudioDecodeException>(() => new AudioClipLoader().Load(bytes, "adpcm.wav"));
    }

    [Fact]
    public void Ogg_vorbis_files_decode_to_the_expected_length_and_level()
    {
        using var dir = new ScratchFolder();
        string ogg = dir["tone.ogg"];
        Sox.Run("-n", "-r", "22050", "-c", "1", ogg, "synth", "0.5", "sine", "440", "vol", "0.5");

        var clip = AssetReaders.Default.LoadFile<AudioClip>(ogg)!;

        Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
        // Vorbis is lossy, so length and level are compared rounded, to two decimals and to one.
        Assert.Equal(0.5, clip.Length, 2);
        double rms = Math.Sqrt(clip.Samples!.Average(s => (double)s * s));
        // A sine of amplitude 0.5 has a root mean square of 0.5 / √2, about 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), rms, 1);
    }

    /// <summary>
    /// Each row spoils the file's bytes in place, given the start of each page. The first two leave
    /// the stored checksum stale and must fail on it. The last two go through Rechecked, so the
    /// checksum matches and the granule position, 8 bytes at offset 6 of a page, is what gets
    /// refused.
    /// </summary>
    public static TheoryData<string, Action<byte[], List<int>>, string> DamagedOgg() => new()
    {
        // The Vorbis reader searched for ever in a file with a changed granule position and sized its
        // sample list from one, so pages are checked before it sees them.
        { "a changed byte", (b, pages) => b[pages[1] + 40] ^= 0x20, "fails its checksum" },
        { "a cut file", (b, pages) => Array.Clear(b, pages[^1] + 26, 1), "fails its checksum" },
        { "a huge granule position", (b, pages) => Rechecked(b, pages[^1], p => BinaryPrimitives.WriteInt64LittleEndian(p[6..], 1L << 40)), "impossible granule position" },
        { "a first page claiming samples", (b, pages) => Rechecked(b, pages[0], p => BinaryPrimitives.WriteInt64LittleEndian(p[6..], 5)), "impossible granule position" },
    };

    [Theory]
    [MemberData(nameof(DamagedOgg))]
    public void Damaged_ogg_pages_are_refused_before_the_vorbis_reader_sees_them(string what, Action<byte[], List<int>> spoil, string reason)
    {
        using var dir = new ScratchFolder();
        string ogg = dir["tone.ogg"];
        Sox.Run("-n", "-r", "8000", "-c", "1", ogg, "synth", "0.2", "sine", "440");
        var bytes = File.ReadAllBytes(ogg);
        // The file is sound before it is spoiled, so the refusal below comes from the damage
        // alone.
        Assert.Null(OggDecoder.PageProblem(bytes));

        spoil(bytes, PageStarts(bytes));

        var ex = Assert.Throws<AudioDecodeException>(() => new AudioClipLoader().Load(bytes, "tone.ogg"));
        Assert.True(ex.Message.Contains(reason), $"{what}: {ex.Message}");
    }

    // Small files with whole, checksummed pages and damaged Vorbis packets inside: the Vorbis reader built
    // tables of 50 to 134 MB from the first four's codebooks and comment list and looped for ever on the last two:
    // a granule position cutting off more samples than its page's last packet holds, and a non-audio packet
    // among the audio ones.
    [Theory]
    [InlineData("finding-759.ogg", "entries of 1 dimensions are too many")]
    [InlineData("finding-12020.ogg", "entries of 4 dimensions are too many")]
    [InlineData("finding-14189.ogg", "entries of 1 dimensions are too many")]
    [InlineData("finding-20891.ogg", "comment header is damaged")]
    [InlineData("finding-392.ogg", "cuts off more than the last packet")]
    [InlineData("finding-170896.ogg", "is not an audio packet")]
    public void Damaged_vorbis_headers_and_granules_are_refused_before_the_vorbis_reader_sees_them(string file, string reason)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "DamagedVorbis", file));
        // The pages pass their check, so the refusal has to come from the look at the packets
        // inside.
        Assert.Null(OggDecoder.PageProblem(bytes));

        var ex = Assert.Throws<AudioDecodeException>(() => new AudioClipLoader().Load(bytes, file));
        Assert.True(ex.Message.Contains(reason), ex.Message);
    }

    /// <summary>
    /// Walks the file page by page. A page has a 27-byte header whose last byte counts the
    /// segments, then one length byte per segment, then the data. With segments of 255 and 10 bytes
    /// it is 27 + 2 + 265 = 294 long. Fewer than 27 bytes at the end are not taken for a page.
    /// </summary>
    private static List<int> PageStarts(byte[] b)
    {
        var starts = new List<int>();
        for (int at = 0; at + 27 <= b.Length;)
        {
            starts.Add(at);
            int length = 27 + b[at + 26];
            for (int i = 0; i < b[at + 26]; i++) length += b[at + 27 + i];
            at += length;
        }
        return starts;
    }

    // Changes a page and gives it its right checksum again.
    private static void Rechecked(byte[] b, int at, SpanAction change)
    {
        // The length is measured before the change, so a change must leave the segment count and
        // lengths alone.
        int length = 27 + b[at + 26];
        for (int i = 0; i < b[at + 26]; i++) length += b[at + 27 + i];
        change(b.AsSpan(at, length));
        // The old checksum is still in bytes 22 to 25 when the new one is worked out, so this
        // relies on PageChecksum leaving that field out of its sum.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 22), OggDecoder.PageChecksum(b.AsSpan(at, length)));
    }

    /// <summary>
    /// Hands a change the page as a view of the file's bytes, so what it writes lands in the file.
    /// </summary>
    private delegate void SpanAction(Span<byte> page);
}
