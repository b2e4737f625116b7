using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Emberkit.Engine.Bundles;

/// <summary>
/// The bundle file layout. All numbers are little-endian.
/// <code>
/// header (40 bytes)
///   0   4  magic "EKBD"
///   4   2  format version (1)
///   6   2  reserved, 0
///   8   4  entry count
///   12  4  index length in bytes
///   16  8  data length in bytes
///   24  16 XXH128 of the index bytes
/// index (entry count entries, in data order)
///   2   name length N (UTF-8 bytes, 1..1024), then N bytes of name
///   1   kind length K (ASCII, 1..64), then K bytes of kind
///   8   length of the asset's bytes
///   16  XXH128 of the asset's bytes
/// data: the assets' bytes, back to back in index order
/// </code>
/// The file is exactly header + index + data long, so a truncated or padded file is caught at open.
/// Assets follow each other without gaps, so an entry's offset is the sum of the lengths before it and
/// cannot point anywhere the index does not account for. The index hash is checked when the bundle
/// opens, each asset's hash when that asset is read: one asset is read (and checked) without touching
/// the others. The hashes are 128-bit XXH3 (XxHash128, big-endian): a content check against damage,
/// not a signature, and fast enough that checking costs little beside reading. Names are unique ignoring case. The writer sorts nothing and stamps no time, so the same
/// assets in the same order give the same bytes.
/// </summary>
public static class BundleFormat
{
    /// <summary>Length of the fixed header in bytes.</summary>
    public const int HeaderSize = 40;
    /// <summary>The format version this build writes and the only one it reads.</summary>
    public const ushort Version = 1;
    /// <summary>Longest asset name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;
    /// <summary>Longest asset kind, in ASCII characters.</summary>
    public const int MaxKindBytes = 64;
    /// <summary>Most assets one bundle may hold.</summary>
    public const int MaxEntries = 1 << 20;
    /// <summary>Largest index, in bytes (64 MiB); a header promising more is refused before anything is allocated.</summary>
    public const int MaxIndexBytes = 64 << 20;

    /// <summary>Smallest possible index entry: one-byte name and kind.</summary>
    internal const int MinEntryBytes = 2 + 1 + 1 + 1 + 8 + 16;

    internal static ReadOnlySpan<byte> Magic => "EKBD"u8;

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes a bundle of <paramref name="assets"/> (in the given order) to <paramref name="output"/>.</summary>
    /// <exception cref="ArgumentException">A name or kind is empty, too long or repeated (ignoring case).</exception>
    public static void Write(Stream output, IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.Count > MaxEntries) throw new ArgumentException($"a bundle holds at most {MaxEntries} assets", nameof(assets));

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var index = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        long dataLength = 0;
        foreach (var asset in assets)
        {
            byte[] name = Encoding.UTF8.GetBytes(asset.Name);
            byte[] kind = Encoding.ASCII.GetBytes(asset.Kind);
            if (name.Length is 0 or > MaxNameBytes) throw new ArgumentException($"asset name \"{asset.Name}\" must be 1 to {MaxNameBytes} UTF-8 bytes");
            if (kind.Length is 0 or > MaxKindBytes || !asset.Kind.All(char.IsAscii)) throw new ArgumentException($"asset kind \"{asset.Kind}\" of \"{asset.Name}\" must be 1 to {MaxKindBytes} ASCII characters");
            if (!seen.Add(asset.Name)) throw new ArgumentException($"asset name \"{asset.Name}\" occurs twice (names are compared ignoring case)");

            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)name.Length);
            index.Write(number[..2]);
            index.Write(name);
            index.WriteByte((byte)kind.Length);
            index.Write(kind);
            BinaryPrimitives.WriteInt64LittleEndian(number, asset.Bytes.Length);
            index.Write(number);
            index.Write(XxHash128.Hash(asset.Bytes.Span));
            dataLength += asset.Bytes.Length;
        }
        if (index.Length > MaxIndexBytes) throw new ArgumentException($"the bundle's index would exceed {MaxIndexBytes} bytes");

        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), assets.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), (int)index.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), dataLength);
        XxHash128.Hash(index.GetBuffer().AsSpan(0, (int)index.Length), header.AsSpan(24, 16));

        output.Write(header);
        output.Write(index.GetBuffer(), 0, (int)index.Length);
        foreach (var asset in assets) output.Write(asset.Bytes.Span);
    }

    /// <summary>The bundle of <paramref name="assets"/> as bytes.</summary>
    public static byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        using var stream = new MemoryStream();
        Write(stream, assets);
        return stream.ToArray();
    }

    /// <summary>
    /// Reads and checks the header and index. <paramref name="readAt"/> fills a buffer from a file
    /// position; <paramref name="fileLength"/> is the whole file's length.
    /// </summary>
    /// <exception cref="BundleFormatException">The bytes are not a sound bundle.</exception>
    internal static BundleEntry[] ReadIndex(string source, long fileLength, Action<long, Span<byte>> readAt)
    {
        if (fileLength < HeaderSize) throw new BundleFormatException(source, $"{fileLength} bytes is shorter than a bundle header ({HeaderSize} bytes)");
        Span<byte> header = stackalloc byte[HeaderSize];
        readAt(0, header);
        if (!header[..4].SequenceEqual(Magic)) throw new BundleFormatException(source, "not a bundle (the file does not start with \"EKBD\")");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new BundleFormatException(source, $"bundle format version {version} is not supported (this build reads version {Version})");
        int count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        long dataLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        if (count < 0 || count > MaxEntries) throw new BundleFormatException(source, $"entry count {count} is out of range");
        if (indexLength < 0 || indexLength > MaxIndexBytes || (long)count * MinEntryBytes > indexLength)
            throw new BundleFormatException(source, $"index length {indexLength} does not fit {count} entries");
        if (dataLength < 0 || HeaderSize + (long)indexLength + dataLength != fileLength)
            throw new BundleFormatException(source, $"the file is {fileLength} bytes but its header promises {HeaderSize} + {indexLength} + {dataLength} (truncated or padded)");

        var index = new byte[indexLength];
        readAt(HeaderSize, index);
        Span<byte> hash = stackalloc byte[16];
        XxHash128.Hash(index, hash);
        if (!hash.SequenceEqual(header[24..40])) throw new BundleFormatException(source, "the index does not match its hash (the file is damaged)");

        var entries = new BundleEntry[count];
        var names = new HashSet<string>(count, StringComparer.OrdinalIgnoreCase);
        long dataStart = HeaderSize + (long)indexLength;
        long offset = 0;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            int nameLength = Take(index, ref at, 2, source, i) is var n ? BinaryPrimitives.ReadUInt16LittleEndian(index.AsSpan(n)) : 0;
            if (nameLength is 0 or > MaxNameBytes) throw new BundleFormatException(source, $"entry {i}: name length {nameLength} is out of range");
            string name = Text(index, Take(index, ref at, nameLength, source, i), nameLength, source, i, "name", StrictUtf8);
            int kindLength = index[Take(index, ref at, 1, source, i)];
            if (kindLength is 0 or > MaxKindBytes) throw new BundleFormatException(source, $"entry {i} (\"{name}\"): kind length {kindLength} is out of range");
            string kind = Text(index, Take(index, ref at, kindLength, source, i), kindLength, source, i, "kind", Encoding.ASCII);
            long length = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(Take(index, ref at, 8, source, i)));
            if (length < 0 || length > dataLength - offset)
                throw new BundleFormatException(source, $"entry {i} (\"{name}\"): length {length} runs past the end of the data");
            byte[] entryHash = index.AsSpan(Take(index, ref at, 16, source, i), 16).ToArray();
            if (!names.Add(name)) throw new BundleFormatException(source, $"entry {i}: the name \"{name}\" occurs twice");
            entries[i] = new BundleEntry(i, name, kind, dataStart + offset, length, entryHash);
            offset += length;
        }
        if (at != indexLength) throw new BundleFormatException(source, $"the index has {indexLength - at} bytes after its last entry");
        if (offset != dataLength) throw new BundleFormatException(source, $"the entries cover {offset} of {dataLength} data bytes");
        return entries;
    }

    private static int Take(byte[] index, ref int at, int count, string source, int entry)
    {
        if (count > index.Length - at) throw new BundleFormatException(source, $"entry {entry} runs past the end of the index");
        int start = at;
        at += count;
        return start;
    }

    private static string Text(byte[] index, int start, int length, string source, int entry, string what, Encoding encoding)
    {
        try
        {
            string text = encoding.GetString(index, start, length);
            if (encoding == Encoding.ASCII && index.AsSpan(start, length).ContainsAnyExceptInRange((byte)0x20, (byte)0x7E))
                throw new DecoderFallbackException();
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException(source, $"entry {entry}: the {what} is not valid text");
        }
    }
}

/// <summary>One asset to write into a bundle: its name, its kind (which reader turns it into an object) and its bytes.</summary>
public sealed record BundleAsset(string Name, string Kind, ReadOnlyMemory<byte> Bytes);

/// <summary>One asset as the bundle's index lists it; <see cref="Offset"/> is from the start of the file.</summary>
public sealed record BundleEntry(int Index, string Name, string Kind, long Offset, long Length, byte[] Hash);

/// <summary>
/// Bundle bytes that are not a sound bundle, or an asset whose bytes do not match their hash; the message
/// names the file and what is wrong. (An asset with sound bytes that its reader cannot decode is an
/// <see cref="InvalidDataException"/> instead.)
/// </summary>
public sealed class BundleFormatException(string source, string reason)
    : IOException($"bundle \"{source}\": {reason}")
{
    /// <summary>The file (or memory source name) of the bad bundle.</summary>
    public string FileName { get; } = source;

    /// <summary>What is wrong, without the file name.</summary>
    public string Reason { get; } = reason;
}
