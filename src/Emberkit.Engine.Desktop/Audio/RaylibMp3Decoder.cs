using Emberkit.Engine.Audio;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Audio;

/// <summary>Decodes MP3 files with Raylib's decoder (no sound output needed).</summary>
public static unsafe class RaylibMp3Decoder
{
    /// <summary>Decodes a whole MP3 file into a clip named <paramref name="name"/>, samples as floats in -1..1.</summary>
    /// <exception cref="AudioDecodeException">When the data is not a readable MP3 file.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        var wave = Raylib.LoadWaveFromMemory(".mp3", data);
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
            throw new AudioDecodeException($"'{name}' is not a readable MP3 file");
        try
        {
            int channels = (int)wave.Channels;
            // SampleCount is per channel, so 1,000 stereo frames give 2,000 floats; checked throws
            // on overflow instead of wrapping to a wrong span length.
            int count = checked((int)wave.SampleCount * channels);
            float* samples = Raylib.LoadWaveSamples(wave);
            try { return new AudioClip(name, new ReadOnlySpan<float>(samples, count).ToArray(), channels, (int)wave.SampleRate); }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
