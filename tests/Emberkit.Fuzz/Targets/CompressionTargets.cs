/*
 * Feeds fuzzed bytes to three decompression paths of ZipAdapter: zip archives unpacked to disk,
 * zlib streams and base64 bzip2 text. Each target builds valid seeds with the matching compressor,
 * so mutation starts from input that gets past the outer format checks. A worker reports true when
 * the adapter takes the input and false when it throws one of the listed exceptions; any other
 * exception leaves the worker. Only the zip target needs files, so it has a worker of its own that
 * owns a scratch folder until it is disposed.
 */
using System.Text;
using Emberkit.Shell.Common;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace Emberkit.Fuzz.Targets;

/// <summary>Zip archives unpacked by <see cref="ZipAdapter.UncompressFile(string, string, Action?)"/> into a scratch folder.</summary>
public sealed class ZipArchiveTarget : FuzzTarget
{
    public override string Name => "zip";

    /// <summary>
    /// One seed holds deflated entries and the other stored ones, so mutations reach the reader for
    /// both methods.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() => [Archive(stored: false), Archive(stored: true)];

    public override IReadOnlyList<byte[]> Tokens =>
    [
        [0x50, 0x4B, 0x03, 0x04], [0x50, 0x4B, 0x01, 0x02], [0x50, 0x4B, 0x05, 0x06], [0x50, 0x4B, 0x06, 0x06], [0x50, 0x4B, 0x07, 0x08],
        .. SeedFiles.Utf8("../", "/", "\\", "C:", "a/", "..", "\0"),
    ];

    // Unpacking holds 2 KiB chunks and SharpZipLib's inflater window; it never holds a whole entry.
    public override long AllocationBound(int inputLength) => 4L << 20;

    public override FuzzWorker CreateWorker() => new Worker();

    private static byte[] Archive(bool stored)
    {
        using var output = new MemoryStream();
        // The inner using ends before ToArray because disposing the zip stream writes the central
        // directory; a copy taken earlier would lack it. IsStreamOwner = false leaves output open
        // for its own using.
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            foreach (var (name, text) in new[] { ("readme.txt", "hello hello hello hello"), ("lua/main.lua", "function Main() print('hi') end"), ("empty/", "") })
            {
                // A name ending in '/' marks a directory entry, which has no data and is stored
                // even in the deflated seed. The fixed date keeps the clock out of the seed bytes.
                var entry = new ZipEntry(name) { CompressionMethod = stored || name.EndsWith('/') ? CompressionMethod.Stored : CompressionMethod.Deflated, DateTime = new DateTime(2026, 12, 24) };
                zip.PutNextEntry(entry);
                var bytes = Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        return output.ToArray();
    }

    private sealed class Worker : FuzzWorker
    {
        /// <summary>
        /// The GUID gives each worker its own root, so workers running side by side do not
        /// overwrite each other's archive.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "emberkit-fuzz-zip-" + Guid.NewGuid().ToString("N"));
        private readonly string _archive;
        private readonly string _folder;

        public Worker()
        {
            Directory.CreateDirectory(_root);
            _archive = Path.Combine(_root, "in.zip");
            _folder = Path.Combine(_root, "out");
        }

        public override bool Run(byte[] input)
        {
            File.WriteAllBytes(_archive, input);
            try
            {
                // The adapter's own false result is passed on, so a refusal can come back either
                // as a return value or as a caught exception.
                return ZipAdapter.UncompressFile(_archive, _folder, null);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or SharpZipBaseException) { return false; }
            finally
            {
                // Removed after each input, also when an exception escapes, so files from one
                // archive cannot change how the next one unpacks. The check covers archives
                // refused before the folder exists.
                if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
            }
        }

        public override void Dispose()
        {
            Directory.Delete(_root, recursive: true);
            base.Dispose();
        }
    }
}

/// <summary>zlib streams through <see cref="ZipAdapter.UncompressBytes"/>.</summary>
public sealed class ZlibTarget : FuzzTarget
{
    public override string Name => "zlib";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        ZipAdapter.CompressBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("emberkit zlib seed ", 40)))),
        ZipAdapter.CompressBytes([]),
        ZipAdapter.CompressBytes([.. Enumerable.Range(0, 512).Select(i => (byte)(i * 31 ^ i >> 3))]),
    ];

    public override IReadOnlyList<byte[]> Tokens => [[0x78, 0x9C], [0x78, 0x01], [0x78, 0xDA], [0x78, 0xBB], [0x03, 0x00], [0x00, 0x00, 0xFF, 0xFF]];

    // Inflation rightly outgrows its input (deflate reaches about 1032:1).
    public override long AllocationBound(int inputLength) => (4L << 20) + 4200L * inputLength;

    /// <summary>
    /// The unpacked bytes are dropped; returning without an exception is what counts as accepted.
    /// </summary>
    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        try
        {
            ZipAdapter.UncompressBytes(input);
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or SharpZipBaseException) { return false; }
    });
}

/// <summary>Base64 bzip2 texts through <see cref="ZipAdapter.BZipDecompress"/>.</summary>
public sealed class Bzip2Target : FuzzTarget
{
    /// <summary>
    /// One adapter is shared by the seeds and all workers of this target.
    /// </summary>
    private static readonly ZipAdapter Adapter = new();

    public override string Name => "bzip2";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.ASCII.GetBytes(Adapter.BZipCompress("{\"cmd\":1001,\"name\":\"emberkit\",\"list\":[1,2,3,4,5,6,7,8]}")),
        Encoding.ASCII.GetBytes(Adapter.BZipCompress("")),
        Encoding.ASCII.GetBytes(Adapter.BZipCompress(string.Concat(Enumerable.Repeat("aaaaaaaaaabbbbbbbbbb", 50)))),
    ];

    public override IReadOnlyList<byte[]> Tokens => SeedFiles.Utf8("QlpoOTFBWSZTWQ", "QlpoO", "=", "==", "+", "/", "A", "\n");

    // A bzip2 stream can stand for a very long text; the text is the result and has to be held.
    public override long AllocationBound(int inputLength) => 64L << 20;

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        try
        {
            // ASCII decoding turns bytes above 0x7F into '?', which lies outside the base64
            // alphabet.
            Adapter.BZipDecompress(Encoding.ASCII.GetString(input));
            return true;
        }
        catch (Exception ex) when (ex is FormatException or IOException or InvalidDataException or SharpZipBaseException) { return false; }
    });
}
