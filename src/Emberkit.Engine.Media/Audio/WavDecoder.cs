using System.Buffers.Binary;

namespace Emberkit.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8 (unsigned), 16, 24 and 32 bits, and IEEE float of 32 and 64
/// bits, also in the extensible header form. Unknown chunks are skipped. A data chunk cut short by the
/// end of the file keeps the whole frames that are there.
/// </summary>
public static class WavDecoder
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>True when the data starts with a RIFF header of type "WAVE".</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes a whole WAVE file into a clip named <paramref name="name"/>: integer samples scaled to -1..1, float samples as stored.</summary>
    /// <exception cref="AudioDecodeException">When the data is not a WAVE file, has no or a bad format chunk, an unsupported sample format, or no data chunk.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!LooksLikeWav(data)) throw new AudioDecodeException($"'{name}' is not a WAVE file");
        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = Math.Min(size, (long)data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new AudioDecodeException($"'{name}' has a format chunk of {available} bytes");
                var f = data.Slice(body, (int)available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code is the first two bytes of the sub-format GUID.
                    if (available < 26) throw new AudioDecodeException($"'{name}' has a short extensible format chunk");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioDecodeException($"'{name}' has its sample data before its format");
                return Build(name, data.Slice(body, (int)available), format, channels, sampleRate, bits);
            }
            // Chunks are padded to an even length.
            long next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new AudioDecodeException(haveFormat ? $"'{name}' has no sample data" : $"'{name}' has no format chunk");
    }

    private static AudioClip Build(string name, ReadOnlySpan<byte> raw, int format, int channels, int sampleRate, int bits)
    {
        if (channels <= 0 || channels > 32) throw new AudioDecodeException($"'{name}' has {channels} channels");
        if (sampleRate <= 0) throw new AudioDecodeException($"'{name}' has a sample rate of {sampleRate}");
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) throw new AudioDecodeException($"'{name}' uses sample format {format} with {bits} bits, which is not supported");
        int bytes = bits / 8;
        int frames = raw.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = raw.Slice(i * bytes, bytes);
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }
}
