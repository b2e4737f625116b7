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
        var tones = new[] { "sine", "440", "sine", "660", "square", "100" }.Take(channels * 2).ToArray();
        Sox.Run(["-n", "-r", "8000", "-c", channels.ToString(), "-b", bits.ToString(), "-e", encoding, wav, "synth", "0.25", .. tones, "vol", "0.8"]);

        var clip = AssetReaders.Default.LoadFile<AudioClip>(wav)!;
        var reference = Sox.ReadAsFloats(wav, dir.Path);

        Assert.Equal("tone", clip.Name);
        Assert.Equal((channels, 8000, 2000), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(0.25, clip.Length, 9);
        Assert.Equal(reference.Length, clip.Samples!.Length);
        float worst = reference.Zip(clip.Samples).Max(p => Math.Abs(p.First - p.Second));
        Assert.True(worst < 1e-6, $"largest difference from sox is {worst}");
        Assert.InRange(clip.Samples.Max(), 0.5f, 1f);
    }

    [Fact]
    public void A_cut_wav_keeps_its_whole_frames_and_bad_data_is_a_clear_error()
    {
        using var dir = new ScratchFolder();
        string wav = dir["cut.wav"];
        Sox.Run("-n", "-r", "1000", "-c", "2", "-b", "16", wav, "synth", "1", "sine", "50");
        var bytes = File.ReadAllBytes(wav);
        var cut = bytes.AsSpan(0, bytes.Length - 3).ToArray();

        var clip = AudioClipLoader.Load(cut, "cut.wav");
        Assert.Equal(999, clip.FrameCount);

        var ex = Assert.Throws<AudioDecodeException>(() => AudioClipLoader.Load("not a sound"u8.ToArray(), "x.mp4"));
        Assert.Contains("x.mp4", ex.Message);
        bytes[20] = 2; // format code 2 (ADPCM)
        Assert.Throws<AudioDecodeException>(() => AudioClipLoader.Load(bytes, "adpcm.wav"));
    }

    [Fact]
    public void Ogg_vorbis_files_decode_to_the_expected_length_and_level()
    {
        using var dir = new ScratchFolder();
        string ogg = dir["tone.ogg"];
        Sox.Run("-n", "-r", "22050", "-c", "1", ogg, "synth", "0.5", "sine", "440", "vol", "0.5");

        var clip = AssetReaders.Default.LoadFile<AudioClip>(ogg)!;

        Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
        Assert.Equal(0.5, clip.Length, 2);
        double rms = Math.Sqrt(clip.Samples!.Average(s => (double)s * s));
        Assert.Equal(0.5 / Math.Sqrt(2), rms, 1);
    }
}
