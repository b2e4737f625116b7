/*
 * Checks the bundle format from writing to loading. Sample writes one small bundle of three
 * assets, and the tests open it from disk or memory, load from it, close it, or damage its bytes
 * first. Damage is caught at two points: a bad header or index stops the bundle from opening,
 * while a bad asset fails only when that asset is read. The damage tests write at fixed byte
 * offsets, so they have to change together with the header or index layout. The last test loads in
 * the background while a GameHost steps frames.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Tests.Bundles;

public class BundleFileTests
{
    /// <summary>
    /// Four opaque pixels, red, green, blue and white, with 4 channels each.
    /// </summary>
    private static readonly byte[] Picture = PngEncoder.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], 4);

    /// <summary>
    /// Makes a new array on each call, so a test can spoil its own copy. The empty third asset
    /// covers a length of zero, and the order here is the order AssetNames must give.
    /// </summary>
    private static byte[] Sample() => BundleFormat.Write(
    [
        new BundleAsset("readme.txt", AssetKinds.Data, "hello"u8.ToArray()),
        new BundleAsset("dot.png", AssetKinds.Texture, Picture),
        new BundleAsset("empty.bytes", AssetKinds.Data, Array.Empty<byte>()),
    ]);

    [Fact]
    public void A_bundle_opens_from_a_file_or_from_memory_with_its_assets_in_order_and_found_by_short_name()
    {
        using var dir = new ScratchFolder();
        string path = dir.Write("sample.pakra", Sample());
        foreach (var bundle in new[] { ResourceBundle.Open(path), ResourceBundle.Open(Sample(), "in-memory") })
        {
            using (bundle)
            {
                Assert.Equal(["readme.txt", "dot.png", "empty.bytes"], bundle.AssetNames);
                // Found without its extension and in another case.
                Assert.Equal("hello", bundle.Load<DataAsset>("README")!.Text);
                Assert.Empty(bundle.ReadBytes("empty.bytes"));
                var texture = bundle.Load<Texture>("dot")!;
                Assert.Equal((2, 2, "dot"), (texture.Width, texture.Height, texture.Name));
                // A second load under the full name returns the same object, not another decoded
                // copy.
                Assert.Same(texture, bundle.Load<Texture>("dot.png"));
                // An asset of another kind gives null, just as a missing name does; neither
                // throws.
                Assert.Null(bundle.Load<Texture>("readme.txt"));
                Assert.Null(bundle.Load<Texture>("missing"));
                Assert.Single(bundle.LoadAll(typeof(Texture)));
            }
        }
    }

    [Fact]
    public void Writing_the_same_assets_twice_gives_the_same_bytes_and_names_must_differ_ignoring_case()
    {
        Assert.Equal(Sample(), Sample());
        // The two names differ only in case. As lookups ignore case they would clash, so the
        // writer refuses them.
        Assert.Throws<ArgumentException>(() => BundleFormat.Write(
            [new BundleAsset("A.txt", AssetKinds.Data, new byte[1]), new BundleAsset("a.TXT", AssetKinds.Data, new byte[1])]));
    }

    [Fact]
    public void A_damaged_asset_fails_alone_and_the_others_still_read()
    {
        var bytes = Sample();
        // Opened only to learn where the picture lies; the entry's Offset counts from the start of
        // the whole file, so it indexes the array directly.
        var bundle = ResourceBundle.Open(bytes, "probe");
        var png = bundle.Find("dot.png")!;
        bytes[png.Offset + 10] ^= 0xFF;

        // Opening still succeeds, because an asset's hash is checked when it is read and not when
        // the index is.
        using var damaged = ResourceBundle.Open(bytes, "damaged.pakra");
        Assert.Equal("hello", damaged.Load<DataAsset>("readme.txt")!.Text);
        var error = Assert.Throws<BundleFormatException>(() => damaged.Load<Texture>("dot.png"));
        Assert.Equal("bundle \"damaged.pakra\": asset \"dot.png\" does not match its hash (the file is damaged)", error.Message);
        // Copying out raw bytes checks the hash too, although nothing is decoded.
        Assert.Throws<BundleFormatException>(() => damaged.CopyTo("dot.png", Stream.Null));

        using var copy = new MemoryStream();
        damaged.CopyTo("readme.txt", copy);
        Assert.Equal("hello"u8.ToArray(), copy.ToArray());
    }

    /// <summary>
    /// Each row damages a fresh sample and names part of the expected message. The offsets follow
    /// the 40-byte header: magic at 0, version at 4, entry count at 8, index length at 12, data
    /// length at 16 and the index hash in the 16 bytes from 24. The index comes next, so HeaderSize
    /// + 3 is a byte inside it, and its stored hash no longer fits.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBytes() => new()
    {
        { "empty", _ => [], "shorter than a bundle header" },
        { "truncated by one byte", b => b[..^1], "truncated or padded" },
        { "padded by one byte", b => [.. b, 0], "truncated or padded" },
        { "wrong magic", b => With(b, 0, x => x[0] = (byte)'X'), "does not start with \"EKBD\"" },
        { "future version", b => With(b, 4, x => BinaryPrimitives.WriteUInt16LittleEndian(x, 9)), "version 9 is not supported" },
        { "huge entry count", b => With(b, 8, x => BinaryPrimitives.WriteInt32LittleEndian(x, int.MaxValue)), "entry count" },
        { "index longer than the file", b => With(b, 12, x => BinaryPrimitives.WriteInt32LittleEndian(x, 60_000_000)), "its header promises 40 + 60000000" },
        { "negative data length", b => With(b, 16, x => BinaryPrimitives.WriteInt64LittleEndian(x, -1)), "truncated or padded" },
        { "index byte changed", b => With(b, BundleFormat.HeaderSize + 3, x => x[0] ^= 1), "does not match its hash" },
        { "random bytes", b => RandomBytes(b.Length), "does not start with" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_give_an_error_naming_the_file_and_the_fault(string what, Func<byte[], byte[]> damage, string reason)
    {
        using var dir = new ScratchFolder();
        string path = dir.Write("bad.pakra", damage(Sample()));
        // Opened from disk, the error names the path; opened from memory, it starts with the name
        // the caller gave.
        var fromFile = Assert.Throws<BundleFormatException>(() => ResourceBundle.Open(path));
        Assert.Contains(path, fromFile.Message);
        Assert.Contains(reason, fromFile.Message);
        var fromMemory = Assert.Throws<BundleFormatException>(() => ResourceBundle.Open(File.ReadAllBytes(path), "bad-" + what));
        Assert.StartsWith($"bundle \"bad-{what}\": ", fromMemory.Message);
    }

    [Fact]
    public void Entry_lengths_that_run_past_the_data_are_refused_even_with_a_matching_index_hash()
    {
        // A writer bug or a crafted file: the index is internally consistent (its hash matches) but an
        // entry claims more bytes than the data holds.
        var bytes = Sample();
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        var index = bytes.AsSpan(BundleFormat.HeaderSize, indexLength);
        // Skips to the first entry's length field: a 2-byte name length, the name's 10 bytes, a
        // 1-byte kind length and the kind. Counting characters as bytes works because both texts
        // are plain ASCII.
        int lengthAt = 2 + "readme.txt".Length + 1 + AssetKinds.Data.Length;
        // The largest long is also a test of the check's arithmetic, as adding any offset above
        // zero to it would overflow.
        BinaryPrimitives.WriteInt64LittleEndian(index[lengthAt..], long.MaxValue);
        // Writes the new hash into the header. Without this the bundle would be refused for its
        // index hash and the length check would not be reached.
        System.IO.Hashing.XxHash128.Hash(index, bytes.AsSpan(24, 16));
        var error = Assert.Throws<BundleFormatException>(() => ResourceBundle.Open(bytes, "long.pakra"));
        Assert.Contains("entry 0 (\"readme.txt\"): length", error.Message);
    }

    [Fact]
    public void Closing_keeps_or_releases_the_loaded_assets_and_later_loads_fail()
    {
        using var dir = new ScratchFolder();
        string path = dir.Write("sample.pakra", Sample());
        var kept = ResourceBundle.Open(path);
        var keptTexture = kept.Load<Texture>("dot")!;
        // The caller keeps the texture usable after the bundle is gone; closing with true, further
        // down, releases it.
        kept.Close(destroyAssets: false);
        Assert.False(keptTexture.IsReleased);
        Assert.True(kept.IsClosed);
        Assert.Throws<InvalidOperationException>(() => kept.Load<DataAsset>("readme.txt"));

        var destroyed = ResourceBundle.Open(path);
        var texture = destroyed.Load<Texture>("dot")!;
        destroyed.Close(destroyAssets: true);
        Assert.True(texture.IsReleased);
    }

    [Fact]
    public void Opening_and_loading_later_run_off_the_main_thread_and_resume_a_waiting_task()
    {
        using var dir = new ScratchFolder();
        string path = dir.Write("sample.pakra", Sample());
        // Only a path: no file is written there, so opening it has to fail.
        string missing = dir["missing.pakra"];
        using var host = new GameHost { Time = { FixedFrameStep = 0.02 } };
        var seen = new List<string>();
        host.Tasks.Start(OpenAndLoad(path, missing, seen));
        // The work runs on pool threads: frames step until it is back, bounded by wall time, not frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // OpenAndLoad adds three lines in all. If a load never came back, the time limit would end
        // the loop and the asserts below would fail instead of the test hanging.
        while (seen.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(2, seen.Count(s => s.StartsWith("texture 2x2") || s == "text hello"));
        Assert.Contains(seen, s => s.StartsWith("missing: ") && s.Contains("missing.pakra"));
    }

    /// <summary>
    /// Runs as a task on the host: each yield hands back an operation and the code after it goes on
    /// once that is done.
    /// </summary>
    private static IEnumerator OpenAndLoad(string path, string missing, List<string> seen)
    {
        var open = ResourceBundle.OpenLater(path);
        yield return open;
        var bundle = open.Bundle!;
        var texture = bundle.LoadLater("dot.png", typeof(Texture));
        // Starts before the texture has been waited for, so two loads are under way on one bundle.
        // A null name asks for all assets of the type; Asset is then the first of them,
        // readme.txt.
        var all = bundle.LoadLater(null, typeof(DataAsset));
        yield return texture;
        yield return all;
        seen.Add($"texture {((Texture)texture.Asset!).Width}x{((Texture)texture.Asset!).Height}");
        seen.Add("text " + ((DataAsset)all.Asset!).Text);
        var failed = ResourceBundle.OpenLater(missing);
        yield return failed;
        // A failed open ends its wait like a good one and leaves the exception in Error, so the
        // task has to look there.
        seen.Add($"missing: {failed.Error?.Message}");
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so a row can be written as one
    /// expression; the span starts at the offset and runs to the end.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, SpanAction change)
    {
        change(bytes.AsSpan(at));
        return bytes;
    }

    private delegate void SpanAction(Span<byte> span);

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
