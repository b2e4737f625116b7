using System.Buffers.Binary;
using NVorbis;

namespace Emberkit.Engine.Audio;

/// <summary>Reads Ogg Vorbis files through NVorbis.</summary>
public static class OggDecoder
{
    /// <summary>True when the data starts with an Ogg page ("OggS").</summary>
    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    /// <summary>Decodes a whole Ogg Vorbis file into a clip named <paramref name="name"/>. Damaged pages and headers are refused before decoding, and the sample count is bounded by the file's size.</summary>
    /// <exception cref="AudioDecodeException">When the data is not a readable Ogg Vorbis file.</exception>
    public static AudioClip Decode(byte[] data, string name)
    {
        // The Vorbis reader can search for ever in damaged data; only whole pages with their checksums reach it.
        // Damaged header packets can make it build tables of gigabytes, so they are checked before it sees them.
        if ((PageProblem(data) ?? VorbisHeaders.Problem(data)) is { } problem)
            throw new AudioDecodeException($"'{name}' is not a readable Ogg Vorbis file: {problem}");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            // The length a file claims is only a hint: the granule position of its last page is outside data.
            long most = MostSamples(data.Length);
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * channels, 0, Math.Min(most, 1 << 20)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > most)
                    throw new AudioDecodeException($"'{name}' decodes to more than {most:N0} samples, too many for a file of {data.Length:N0} bytes");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new AudioClip(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not AudioDecodeException)
        {
            throw new AudioDecodeException($"'{name}' is not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The most samples (all channels) a file of this size may decode to: 1,024 per byte, far above what
    /// Vorbis makes even of silence, and never more than 2^26 (256 MiB of samples).
    /// </summary>
    internal static long MostSamples(int fileLength) => Math.Min(1L << 26, Math.Max(1L << 16, 1024L * fileLength));

    /// <summary>Why the data is not a plain run of Ogg pages, each whole and matching its checksum; null when it is.</summary>
    internal static string? PageProblem(ReadOnlySpan<byte> data)
    {
        // Each stream's granule positions (its sample counts so far) start at 0 and grow by no more than a
        // page can hold: the reader trusts them and decodes, allocates or searches up to them.
        var granules = new Dictionary<uint, long>();
        int at = 0;
        while (at < data.Length)
        {
            var rest = data[at..];
            if (rest.Length < 27 || !rest[..4].SequenceEqual("OggS"u8)) return $"there is no Ogg page at byte {at}";
            int segments = rest[26];
            if (rest.Length < 27 + segments) return $"the Ogg page at byte {at} is cut off";
            int length = 27 + segments;
            foreach (byte lace in rest.Slice(27, segments)) length += lace;
            if (rest.Length < length) return $"the Ogg page at byte {at} is cut off";
            if (PageChecksum(rest[..length]) != BinaryPrimitives.ReadUInt32LittleEndian(rest[22..])) return $"the Ogg page at byte {at} fails its checksum";
            long granule = BinaryPrimitives.ReadInt64LittleEndian(rest[6..]);
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(rest[14..]);
            bool first = !granules.TryGetValue(serial, out long before);
            if (granule != -1)
            {
                // A Vorbis packet is at most 4,096 samples; no page ends more packets than it has segments.
                if (first ? granule != 0 : granule < before || granule - before > 4096L * (segments + 1))
                    return $"the Ogg page at byte {at} has an impossible granule position ({granule})";
                granules[serial] = granule;
            }
            else if (first) granules[serial] = 0;
            at += length;
        }
        return null;
    }

    private static readonly uint[] ChecksumTable = MakeChecksumTable();

    private static uint[] MakeChecksumTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int bit = 0; bit < 8; bit++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>The page's CRC-32 (polynomial 0x04C11DB7, no reflection), its own checksum field counted as zero.</summary>
    internal static uint PageChecksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ ChecksumTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }
}
