/*
 * Decodes a whole in-memory Ogg Vorbis file into one AudioClip of interleaved float samples, and
 * reports decoding failures as AudioDecodeException.
 */
using NVorbis;

namespace Emberkit.Engine.Audio;

/// <summary>Reads Ogg Vorbis files through NVorbis.</summary>
public static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            // The reported total just presizes the list, held between 0 and 67,108,864 floats (1
            // << 26). A longer stream still loads in full, because the loop reads until
            // ReadSamples returns 0 and the list grows.
            var samples = new List<float>(checked((int)Math.Max(0, Math.Min(reader.TotalSamples * channels, 1 << 26))));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            return new AudioClip(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not AudioDecodeException)
        {
            throw new AudioDecodeException($"'{name}' is not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }
}
