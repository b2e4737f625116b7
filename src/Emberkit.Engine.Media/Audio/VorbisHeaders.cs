/*
 * Vets a Vorbis stream by parsing its headers without building any decoding tables; each check
 * returns a reason as text, or null when it finds nothing to refuse. Problem first has Packets
 * reassemble the packets of one stream from the Ogg pages, then runs the identification, comment
 * and setup checks in stream order, and last compares granule positions with the samples that the
 * audio packets yield. The setup check walks one BitReader, passed by ref, through codebooks,
 * floors, residues, mappings and modes, so each parser must consume exactly its own bits or the
 * next one starts in the wrong place.
 */
using System.Buffers.Binary;

namespace Emberkit.Engine.Audio;

/// <summary>
/// Checks the three Vorbis header packets of an Ogg file before the Vorbis reader builds its tables from them:
/// damaged headers can otherwise ask it for codebooks, lookup tables or comment lists of gigabytes, or for work
/// without end. Real encoders stay far inside the caps used here.
/// </summary>
internal static class VorbisHeaders
{
    /// <summary>Most entries one codebook may have.</summary>
    internal const int MostEntries = 1 << 16;

    /// <summary>Most values (entries times dimensions) one codebook's lookup table may imply.</summary>
    internal const long MostLookupValues = 1 << 20;

    /// <summary>Why the first stream's header packets are unusable, or its granule positions impossible; null when sound.</summary>
    internal static string? Problem(ReadOnlySpan<byte> data)
    {
        var packets = Packets(data);
        if (packets.Count < 3) return "the Vorbis header packets are missing";
        var blocks = new List<int>();
        // The ?? chain stops at the first reason, and the order matters: channels and the block
        // sizes hold checked values only once Identification returned null, and Setup fills
        // blocks, which Granules needs.
        return Identification(packets[0].Data, out int channels, out int small, out int large)
            ?? Comments(packets[1].Data)
            ?? Setup(packets[2].Data, channels, blocks)
            ?? Granules(packets, blocks, small, large);
    }

    /// <summary>A packet and, when it is the last one ending on its page, that page's granule position.</summary>
    private readonly record struct Packet(byte[] Data, long? Granule);

    /// <summary>The packets of the first page's stream (pages already checked whole).</summary>
    private static List<Packet> Packets(ReadOnlySpan<byte> data)
    {
        var packets = new List<Packet>();
        var current = new List<byte>();
        uint? serial = null;
        int at = 0;
        // The slices below rely on OggDecoder.PageProblem having accepted the data first; a
        // cut-off page would make them throw instead of giving a reason.
        while (at + 27 <= data.Length)
        {
            var page = data[at..];
            int segments = page[26];
            int length = 27 + segments;
            foreach (byte lace in page.Slice(27, segments)) length += lace;
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            // The first page's serial number picks the stream; pages with another serial are
            // stepped over but not read.
            serial ??= pageSerial;
            if (pageSerial == serial)
            {
                int body = 27 + segments, last = -1;
                foreach (byte lace in page.Slice(27, segments))
                {
                    foreach (byte b in page.Slice(body, lace)) current.Add(b);
                    body += lace;
                    // A segment of 255 bytes means that the packet goes on, possibly on the
                    // stream's next page, which is why current outlives the page loop. A packet of
                    // 510 bytes is laced 255, 255, 0. One still open when the data ends is
                    // dropped.
                    if (lace < 255)
                    {
                        packets.Add(new Packet([.. current], null));
                        current.Clear();
                        last = packets.Count - 1;
                    }
                }
                long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                // A page has a single granule position, so only the last packet that ends on it
                // gets the value; -1 means that no packet ends there.
                if (last >= 0 && granule != -1) packets[last] = packets[last] with { Granule = granule };
            }
            at += length;
        }
        return packets;
    }

    /// <summary>
    /// Each page's granule position may cut off samples of its last packet only: the reader works out the
    /// samples to drop from it and can loop for ever when that is more than the packet has.
    /// </summary>
    private static string? Granules(List<Packet> packets, List<int> blocks, int small, int large)
    {
        // The mode number takes just enough bits for the highest mode: 0 bits for one mode, 1 for
        // two, 2 for three. Setup reads 1 to 64 modes, so the count less one is not negative and
        // the number fits in the first byte beside the packet type bit.
        int modeBits = BitCount((uint)(blocks.Count - 1));
        long total = 0;
        int previous = 0;
        for (int i = 3; i < packets.Count; i++)
        {
            byte[] p = packets[i].Data;
            long before = total;
            if (p.Length > 0)
            {
                // After the headers come audio packets only; the reader miscounts samples around any other.
                int mode = (p[0] >> 1) & ((1 << modeBits) - 1);
                if ((p[0] & 1) != 0 || mode >= blocks.Count) return $"Vorbis packet {i} is not an audio packet";
                int size = 1 << (blocks[mode] == 1 ? large : small);
                // Neighbouring blocks overlap, so a packet yields a quarter of the previous block
                // plus a quarter of its own, and the first audio packet yields nothing. A block of
                // 256 followed by one of 2048 gives 64 + 512 = 576 samples.
                if (previous > 0) total += previous / 4 + size / 4;
                previous = size;
            }
            // Compared with the total before this packet, not after it. With three blocks of 2048
            // the totals are 0, 1024 and 2048, so a granule of 1500 on the third only trims that
            // packet and passes, while 1000 reaches into the second and is refused.
            if (packets[i].Granule is long granule && granule < before)
                return $"a Vorbis granule position ({granule}) cuts off more than the last packet of its page";
        }
        return null;
    }

    /// <summary>
    /// The length test comes first so that a short or empty packet gives false instead of an
    /// exception. Callers may then rely on 7 bytes and no more.
    /// </summary>
    private static bool HasMark(byte[] packet, byte type) =>
        packet.Length >= 7 && packet[0] == type && packet.AsSpan(1, 6).SequenceEqual("vorbis"u8);

    private static string? Identification(byte[] p, out int channels, out int small, out int large)
    {
        channels = 0;
        small = large = 0;
        if (!HasMark(p, 1) || p.Length < 30) return "the Vorbis identification header is damaged";
        if (BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(7)) != 0) return "the Vorbis version is not 0";
        channels = p[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12));
        // One byte holds both block sizes as powers of two, the small one in the low four bits:
        // 0xB8 gives 8 and 11, blocks of 256 and 2048 samples. The range check below admits 64 to
        // 8192.
        small = p[28] & 15;
        large = p[28] >> 4;
        if (channels == 0) return "the Vorbis stream has no channels";
        if (rate == 0 || rate > 768_000) return $"the Vorbis sample rate {rate} is impossible";
        if (small < 6 || large > 13 || small > large) return "the Vorbis block sizes are impossible";
        if ((p[29] & 1) == 0) return "the Vorbis identification header is damaged";
        return null;
    }

    private static string? Comments(byte[] p)
    {
        if (!HasMark(p, 3)) return "the Vorbis comment header is damaged";
        long at = 7;
        // Reads the 32-bit length at the current position without moving on, or gives -1 when
        // fewer than four bytes are left. Positions and lengths are long, so adding a length near
        // 2^32 cannot wrap past the bounds checks.
        long Next() => at + 4 <= p.Length ? BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)at)) : -1;
        long vendor = Next();
        if (vendor < 0 || (at += 4 + vendor) > p.Length) return "the Vorbis comment header is damaged";
        long count = Next();
        // Each comment needs at least its own four length bytes, so the bytes left cap the count:
        // 20 bytes after the count field allow at most 5 comments.
        if (count < 0 || count > (p.Length - at - 4) / 4) return "the Vorbis comment header is damaged";
        at += 4;
        for (long i = 0; i < count; i++)
        {
            long length = Next();
            if (length < 0 || (at += 4 + length) > p.Length) return "the Vorbis comment header is damaged";
        }
        return null;
    }

    private static string? Setup(byte[] p, int channels, List<int> blocks)
    {
        if (!HasMark(p, 5)) return "the Vorbis setup header is damaged";
        // Starts after the 7 bytes of type and mark. The parsers below don't test for the end
        // themselves; the reader throws there, and the catch turns that into a reason.
        var bits = new BitReader(p, 7);
        try
        {
            return SetupBody(ref bits, channels, blocks);
        }
        catch (EndOfStreamException)
        {
            return "the Vorbis setup header is cut off";
        }
    }

    private static string? SetupBody(ref BitReader bits, int channels, List<int> blocks)
    {
        // This count and the similar ones below are stored less one, so there is always at least
        // one codebook, floor, residue, mapping and mode.
        int books = (int)bits.Read(8) + 1;
        for (int i = 0; i < books; i++)
            if (Codebook(ref bits) is { } problem) return $"Vorbis codebook {i}: {problem}";

        int times = (int)bits.Read(6) + 1;
        for (int i = 0; i < times; i++)
            if (bits.Read(16) != 0) return "a Vorbis time transform is not 0";

        int floors = (int)bits.Read(6) + 1;
        for (int i = 0; i < floors; i++)
            if (Floor(ref bits, books) is { } problem) return $"Vorbis floor {i}: {problem}";

        int residues = (int)bits.Read(6) + 1;
        for (int i = 0; i < residues; i++)
            if (Residue(ref bits, books) is { } problem) return $"Vorbis residue {i}: {problem}";

        int mappings = (int)bits.Read(6) + 1;
        for (int i = 0; i < mappings; i++)
            if (Mapping(ref bits, channels, floors, residues) is { } problem) return $"Vorbis mapping {i}: {problem}";

        int modes = (int)bits.Read(6) + 1;
        for (int i = 0; i < modes; i++)
        {
            // 0 stands for the small block size and 1 for the large one; Granules looks it up by
            // mode number.
            blocks.Add((int)bits.Read(1));
            if (bits.Read(16) != 0 || bits.Read(16) != 0) return $"Vorbis mode {i} has an unknown window or transform";
            if (bits.Read(8) >= mappings) return $"Vorbis mode {i} names a missing mapping";
        }
        return bits.Read(1) == 1 ? null : "the Vorbis setup header is damaged";
    }

    private static string? Codebook(ref BitReader bits)
    {
        if (bits.Read(24) != 0x564342) return "no codebook mark";
        int dimensions = (int)bits.Read(16);
        int entries = (int)bits.Read(24);
        if (dimensions == 0 || entries == 0) return "no dimensions or entries";
        // The product is taken as long because 65,536 entries of 65,535 dimensions would overflow
        // an int. At 65,536 entries, 16 dimensions just pass and 17 are refused.
        if (entries > MostEntries || (long)entries * dimensions > MostLookupValues) return $"{entries} entries of {dimensions} dimensions are too many";
        if (bits.Read(1) == 1)
        {
            int entry = 0;
            bits.Read(5);
            for (int length = 1; entry < entries; length++)
            {
                if (length > 32) return "code lengths over 32 bits";
                // Each pass reads how many entries share one code length, in as many bits as the
                // number of entries left needs. With 8 entries the first count has 4 bits; if it
                // is 3, the next has 3 bits for the 5 left. A count of 0 makes no progress, so the
                // limit of 32 bounds the passes.
                entry += (int)bits.Read(BitCount((uint)(entries - entry)));
                if (entry > entries) return "more code lengths than entries";
            }
        }
        else
        {
            bool sparse = bits.Read(1) == 1;
            // A sparse book has a flag before each entry, and only flagged entries carry a 5-bit
            // length.
            for (int i = 0; i < entries; i++)
                if (!sparse || bits.Read(1) == 1) bits.Read(5);
        }
        uint lookup = bits.Read(4);
        if (lookup > 2) return $"unknown lookup type {lookup}";
        if (lookup == 0) return null;
        bits.Read(32);
        bits.Read(32);
        int valueBits = (int)bits.Read(4) + 1;
        bits.Read(1);
        // Type 1 stores only the values that the dimensions share, type 2 one for each dimension
        // of each entry. For 81 entries of 4 dimensions that is 3 values against 324.
        long values = lookup == 1 ? LookupValues(entries, dimensions) : (long)entries * dimensions;
        bits.Skip(values * valueBits);
        return null;
    }

    /// <summary>The largest r with r^dimensions no more than entries.</summary>
    private static long LookupValues(int entries, int dimensions)
    {
        // The floating-point root may land just under a whole number, for example for 125 entries
        // of 3 dimensions, so the two loops correct it with whole-number powers. A wrong result
        // would misplace everything read after this codebook.
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Power(r, dimensions) > entries) r--;
        while (Power(r + 1, dimensions) <= entries) r++;
        return r;
    }

    /// <summary>
    /// Stops multiplying once the result passes int.MaxValue, which keeps the long from
    /// overflowing. Such a result may be short of the true power but still exceeds any entry count.
    /// </summary>
    private static long Power(long r, int n)
    {
        long result = 1;
        for (int i = 0; i < n && result <= int.MaxValue; i++) result *= r;
        return result;
    }

    private static string? Floor(ref BitReader bits, int books)
    {
        uint type = bits.Read(16);
        if (type == 0)
        {
            bits.Read(8);
            bits.Read(16);
            bits.Read(16);
            bits.Read(6);
            bits.Read(8);
            int count = (int)bits.Read(4) + 1;
            for (int i = 0; i < count; i++)
                if (bits.Read(8) >= books) return "names a missing codebook";
            return null;
        }
        if (type != 1) return $"unknown type {type}";
        int partitions = (int)bits.Read(5);
        var classOf = new int[partitions];
        int classes = 0;
        // Class records are stored for each number up to the highest one used, so partitions of
        // classes 0 and 2 still bring three records.
        for (int i = 0; i < partitions; i++) classes = Math.Max(classes, (classOf[i] = (int)bits.Read(4)) + 1);
        var dimensions = new int[classes];
        for (int c = 0; c < classes; c++)
        {
            dimensions[c] = (int)bits.Read(3) + 1;
            int subclasses = (int)bits.Read(2);
            if (subclasses > 0 && bits.Read(8) >= books) return "names a missing codebook";
            // Book numbers are stored plus one, with 0 for no book. The cast to int makes that
            // case -1, which passes; in unsigned arithmetic it would wrap and be refused.
            for (int s = 0; s < 1 << subclasses; s++)
                if ((int)bits.Read(8) - 1 >= books) return "names a missing codebook";
        }
        bits.Read(2);
        int rangeBits = (int)bits.Read(4);
        int points = 2;
        // The two end points, 0 and 2^rangeBits, are implied rather than stored. They count
        // towards the 65, which leaves 63 for the stream, and a stored 0 is a duplicate.
        var seen = new HashSet<uint> { 0, 1u << rangeBits };
        foreach (int c in classOf)
            for (int d = 0; d < dimensions[c]; d++)
            {
                if (++points > 65) return "more than 65 points";
                if (!seen.Add(bits.Read(rangeBits))) return "two points at one place";
            }
        return null;
    }

    private static string? Residue(ref BitReader bits, int books)
    {
        uint type = bits.Read(16);
        if (type > 2) return $"unknown type {type}";
        bits.Read(24);
        bits.Read(24);
        bits.Read(24);
        int classifications = (int)bits.Read(6) + 1;
        if (bits.Read(8) >= books) return "names a missing codebook";
        var cascade = new uint[classifications];
        for (int i = 0; i < classifications; i++)
        {
            uint low = bits.Read(3);
            // Builds an 8-bit mask with one bit for each pass that has a codebook: low bits 5 and
            // high bits 1 give 13, so three book numbers follow. All masks come before the first
            // book number, hence the array and the second loop.
            cascade[i] = bits.Read(1) == 1 ? (bits.Read(5) << 3) | low : low;
        }
        foreach (uint c in cascade)
            for (int j = 0; j < 8; j++)
                if ((c & (1u << j)) != 0 && bits.Read(8) >= books) return "names a missing codebook";
        return null;
    }

    private static string? Mapping(ref BitReader bits, int channels, int floors, int residues)
    {
        if (bits.Read(16) != 0) return "unknown type";
        int submaps = bits.Read(1) == 1 ? (int)bits.Read(4) + 1 : 1;
        if (bits.Read(1) == 1)
        {
            int steps = (int)bits.Read(8) + 1;
            // Channel numbers take the bits of the highest channel: 6 channels use 3 bits, so 6
            // and 7 can be read and must be refused. With one channel the width is 0, both numbers
            // are 0, and any coupling is refused.
            int width = BitCount((uint)(channels - 1));
            for (int i = 0; i < steps; i++)
            {
                uint magnitude = bits.Read(width), angle = bits.Read(width);
                if (magnitude == angle || magnitude >= channels || angle >= channels) return "couples impossible channels";
            }
        }
        if (bits.Read(2) != 0) return "reserved bits set";
        // The submap for each channel is stored only when there is a choice; with one submap no
        // bits are there to read.
        if (submaps > 1)
            for (int i = 0; i < channels; i++)
                if (bits.Read(4) >= submaps) return "names a missing submap";
        for (int i = 0; i < submaps; i++)
        {
            bits.Read(8);
            if (bits.Read(8) >= floors) return "names a missing floor";
            if (bits.Read(8) >= residues) return "names a missing residue";
        }
        return null;
    }

    /// <summary>
    /// Bits needed to write the value: 0 for 0, 1 for 1, 3 for 5.
    /// </summary>
    private static int BitCount(uint value) => 32 - System.Numerics.BitOperations.LeadingZeroCount(value);

    /// <summary>Reads bits lowest first, as Vorbis packs them; reading past the end throws EndOfStreamException.</summary>
    private ref struct BitReader(byte[] data, int start)
    {
        private long _bit = start * 8L;

        /// <summary>
        /// From a byte of 6 (binary 110), Read(1) gives 0 and Read(2) then gives 3. A count of 0
        /// returns 0 without moving, even at the end of the data; 32 is the most a uint can hold.
        /// </summary>
        public uint Read(int count)
        {
            uint value = 0;
            for (int i = 0; i < count; i++, _bit++)
            {
                if (_bit >= data.Length * 8L) throw new EndOfStreamException();
                value |= (uint)((data[_bit >> 3] >> (int)(_bit & 7)) & 1) << i;
            }
            return value;
        }

        public void Skip(long count)
        {
            // Landing exactly on the end is allowed; the next read of a bit then throws.
            if ((_bit += count) > data.Length * 8L) throw new EndOfStreamException();
        }
    }
}
