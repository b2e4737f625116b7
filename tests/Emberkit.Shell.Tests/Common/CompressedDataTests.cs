/*
 * Exercises ZipAdapter in both directions: its output is read back by itself and by a command line
 * tool, and the tool's output is read by it. An error shared by packing and unpacking would pass a
 * plain round trip but not this exchange. The remaining tests feed it cut, altered and damaged
 * data, which must end in an exception and never in partial output. SystemTools.Filter runs the
 * tools, so zlib-flate and bzip2 have to be installed.
 */
using System.Text;
using Emberkit.Shell.Common;
using Emberkit.Testing;

namespace Emberkit.Shell.Tests.Common;

/// <summary>zlib byte arrays and bzip2 Base64 text, checked against zlib-flate and bzip2.</summary>
public sealed class CompressedDataTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The rows carry only a kind, which Input turns into bytes, so no large array has to pass
    /// through the theory data.
    /// </summary>
    public static TheoryData<string> Inputs => new() { "empty", "one", "text", "random", "repetitive" };

    /// <summary>
    /// Covers the extremes of compression: nothing, a single byte, multi-byte UTF-8, random bytes
    /// that hardly shrink, and 9 characters repeated 40,000 times (360,000 bytes) that shrink a
    /// lot.
    /// </summary>
    private static byte[] Input(string kind) => kind switch
    {
        "empty" => [],
        "one" => [42],
        "text" => Encoding.UTF8.GetBytes("汉字 and text ✓ 🎲\n"),
        "random" => RandomBytes(100_000),
        _ => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abcabcabd", 40_000))),
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Bytes_round_trip_and_agree_with_zlib_flate(string kind)
    {
        byte[] input = Input(kind);

        byte[] packed = ZipAdapter.CompressBytes(input);

        // 0x78 is the usual first byte of a zlib stream (deflate, 32 KB window). It is expected
        // for empty input too, so an empty array still packs into a real stream.
        Assert.Equal(0x78, packed[0]);
        Assert.Equal(input, ZipAdapter.UncompressBytes(packed));
        Assert.Equal(input, SystemTools.Filter(_scratch.Path, "zlib-flate -uncompress", packed));
        if (input.Length > 0) // zlib-flate writes no stream at all for empty input
            Assert.Equal(input, ZipAdapter.UncompressBytes(SystemTools.Filter(_scratch.Path, "zlib-flate -compress", input)));
    }

    [Fact]
    public void An_incomplete_zlib_stream_ends_with_an_error()
    {
        byte[] packed = ZipAdapter.CompressBytes(RandomBytes(5000));

        // Cuts at the sensitive places: no data, inside the two-byte header, just after it, one
        // byte further, in the middle, without the four-byte checksum, and one byte short.
        foreach (int length in new[] { 0, 1, 2, 3, packed.Length / 2, packed.Length - 4, packed.Length - 1 })
        {
            var error = Assert.Throws<InvalidDataException>(() => ZipAdapter.UncompressBytes(packed[..length]));
            Assert.Contains("incomplete", error.Message);
        }
    }

    [Fact]
    public void A_corrupted_zlib_stream_fails()
    {
        byte[] packed = ZipAdapter.CompressBytes(Encoding.UTF8.GetBytes("check me"));
        packed[^1] ^= 0xFF; // the Adler-32 trailer no longer matches

        Assert.ThrowsAny<Exception>(() => ZipAdapter.UncompressBytes(packed));
        // 0x12 cannot start a zlib stream, since its low four bits must be 8 for deflate.
        Assert.ThrowsAny<Exception>(() => ZipAdapter.UncompressBytes([0x12, 0x34, 0x56]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("汉字 ✓ 🎲 mixed\r\nlines\0with nul")]
    [InlineData("long")]
    public void Text_round_trips_through_bzip2_base64_and_agrees_with_bzip2(string text)
    {
        // The row holds only the word "long"; it is swapped here for 60,000 numbered pieces, over
        // half a million characters.
        if (text == "long") text = string.Concat(Enumerable.Range(0, 60_000).Select(i => $"line {i % 977};"));
        var adapter = new ZipAdapter();

        string packed = adapter.BZipCompress(text);

        byte[] bytes = Convert.FromBase64String(packed);
        // The bzip2 signature, whose digit 9 means 900 KB blocks, the same level as the -9 used
        // below. Empty text has to produce it as well.
        Assert.Equal("BZh9", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(text, adapter.BZipDecompress(packed));
        Assert.Equal(text, Encoding.UTF8.GetString(SystemTools.Filter(_scratch.Path, "bzip2 -d -c", bytes)));
        byte[] theirs = SystemTools.Filter(_scratch.Path, "bzip2 -9 -c", Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, adapter.BZipDecompress(Convert.ToBase64String(theirs)));
    }

    [Fact]
    public void Bad_base64_or_a_cut_bzip2_stream_fails()
    {
        var adapter = new ZipAdapter();
        byte[] bytes = Convert.FromBase64String(adapter.BZipCompress(string.Concat(Enumerable.Repeat("some text ", 2000))));

        Assert.Throws<FormatException>(() => adapter.BZipDecompress("not base64!"));
        // The bytes are cut before they are encoded, so the Base64 is valid and the failure has to
        // come from the bzip2 decoder.
        Assert.ThrowsAny<Exception>(() => adapter.BZipDecompress(Convert.ToBase64String(bytes[..(bytes.Length / 2)])));
        // Here the signature is right and only what follows is not bzip2 data.
        Assert.ThrowsAny<Exception>(() => adapter.BZipDecompress(Convert.ToBase64String("BZh9 garbage"u8.ToArray())));
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    // Damaged streams the compression library answered with index, null or range faults.
    public static TheoryData<string, string> Damaged => new()
    {
        { "zlib", "eNotOTJN" },
        { "bzip2", "UWxwL09SZHlSVGhRa0FBQUFBQT0=" },
        { "zip", "UEsDBC0AAAgIAAAAmF3jUT2N//////////8KABQAcmVhZG1lLnR4dAEAEAAXAAAAAAAAAAkAAAAAAAAAy0jNyclXwCABUEsDBC0AAAgIAAAAmF133YeX//////////8MABQAbHVhL21haW4ubHVhAQAQAB8AAAAAAAAAIQAAAAAAAABLK81LLsnMz1PwTczM09BUKCjKzCvRUM/IVNdUSM1LAQBQSwMELQAACAAAAACYXQAAAAD/MTI4/////wYAFABlbXB0eS8BABAAAAAAAAAAAAAAAAAAAAAAAFBLAQIzAC0AAAgIAAAAmF3jUT2N//////////8KABQAAAAAAAAAAAAAAAAAAAByZWFkbWUudHh0AQAQABcAAAAAAAAACQAAAAAAAABQSwECMwgIAAAAmF133YeX//////////8MABQAAAAAAAAAAAAAAEUAAABsdWEvbWFpbi5sdWEBABAAHwAAAAAAAAAhAAAAAAAAAFBLAQIzAC0AAAgAAAAAmF0AAAAA//////////8GABQAAAAAAAAAEAAAAKQAAABlbXB0eS8BABAAAAAAAAAAAAAAAAAAAAAAAFBLBQYAAAAAAwADAOIAAADcAAAAAAA=" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_is_an_invalid_data_error(string kind, string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        string archive = _scratch["damaged.zip"];
        File.WriteAllBytes(archive, bytes);
        // BZipDecompress takes Base64 text, so the bytes of the bzip2 row, already decoded once
        // above, are passed on as ASCII text for a second decoding. Only the zip row reads the
        // archive file.
        Action unpack = kind switch
        {
            "zlib" => () => ZipAdapter.UncompressBytes(bytes),
            "bzip2" => () => new ZipAdapter().BZipDecompress(Encoding.ASCII.GetString(bytes)),
            _ => () => ZipAdapter.UncompressFile(archive, _scratch["out"], null),
        };
        // Assert.Throws accepts no other exception type, so whatever the decoder raises inside has
        // to surface as InvalidDataException with this wording.
        Assert.Contains("is damaged", Assert.Throws<InvalidDataException>(unpack).Message);
    }
}
