using System.Text;
using Emberkit.Engine.Core;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Emberkit.Shell.Common;

/// <summary>
/// Zip archives of one file, zlib-compressed byte arrays and bzip2 text in Base64, for host code.
/// The file and byte operations are static; the two text operations belong to an instance, which holds
/// nothing.
/// </summary>
public sealed class ZipAdapter
{
    /// <summary>The archive file extension, without the dot.</summary>
    public const string Extension = "zip";

    /// <summary>Deflate level of archive entries.</summary>
    public const int ArchiveLevel = 6;

    /// <summary>Deflate level of <see cref="CompressBytes"/>.</summary>
    public const int BytesLevel = 9;

    /// <summary>Bzip2 block size of <see cref="BZipCompress"/> (in units of 100 000 bytes).</summary>
    public const int TextBlockSize = 9;

    private const int EntryChunk = 2048;
    private const int BytesChunk = 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Packs one file into a new archive at <paramref name="zipFilePath"/> (an existing one is replaced):
    /// one entry named after the file without its folder, deflated at level 6. The archive appears whole
    /// or not at all.
    /// </summary>
    public static void CompressFile(string filePath, string zipFilePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(zipFilePath);
        byte[] data = File.ReadAllBytes(filePath);
        var crc = new Crc32();
        crc.Update(data);
        var entry = new ZipEntry(Path.GetFileName(filePath))
        {
            DateTime = DateTime.Now,
            Size = data.Length,
            Crc = crc.Value,
        };

        using var archive = new MemoryStream();
        using (var zip = new ZipOutputStream(archive) { IsStreamOwner = false })
        {
            zip.SetLevel(ArchiveLevel);
            zip.PutNextEntry(entry);
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
            zip.Finish();
        }
        AtomicFile.WriteAllBytes(zipFilePath, archive.ToArray());
    }

    /// <summary>
    /// Packs the file into "name.zip" beside it (its name without extension) and deletes the source when
    /// <paramref name="deleteFile"/> is set, unless the source is that archive itself. Returns the archive path.
    /// </summary>
    public static string CompressFile(string filePath, bool deleteFile)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        string folder = Path.GetDirectoryName(filePath) ?? "";
        string zipFilePath = folder + "/" + Path.GetFileNameWithoutExtension(filePath) + "." + Extension;
        CompressFile(filePath, zipFilePath);
        // "data.zip" packs into "data.zip": deleting the source then would delete the archive just written.
        if (deleteFile && !SamePath(filePath, zipFilePath)) File.Delete(filePath);
        return zipFilePath;
    }

    /// <summary>Unpacks the archive into its own folder.</summary>
    public static bool UncompressFile(string zipFilePath)
    {
        ArgumentNullException.ThrowIfNull(zipFilePath);
        string folder = Path.GetDirectoryName(Path.GetFullPath(zipFilePath)) ?? ".";
        return UncompressFile(zipFilePath, folder, null);
    }

    /// <summary>
    /// Unpacks every entry of the archive under <paramref name="folderPath"/>, creating missing folders.
    /// Entries that would land outside the folder (climbing names, absolute names, drive letters, paths
    /// through a link, link entries) are not written and are logged. An entry never writes more than its
    /// declared size, and one whose data does not match its size or CRC fails. <paramref name="complete"/> runs after the archive is closed, on success and on
    /// failure; a failure is then passed on.
    /// </summary>
    /// <returns>True.</returns>
    public static bool UncompressFile(string zipFilePath, string folderPath, Action? complete)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(zipFilePath);
            ArgumentNullException.ThrowIfNull(folderPath);
            using var zip = new ZipFile(zipFilePath);
            var targets = new ZipEntryTargets(folderPath);
            foreach (ZipEntry entry in zip)
            {
                Directory.CreateDirectory(targets.Folder);
                if (!targets.TryResolve(entry, out string target, out string refusal))
                {
                    GameHost.Current?.Log.Warning($"[Zip] entry '{entry.Name}' of {zipFilePath} is not unpacked: {refusal}");
                    continue;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var data = zip.GetInputStream(entry);
                WriteEntry(data, target, entry);
            }
            return true;
        }
        catch (Exception ex) when (IsDamageFault(ex))
        {
            throw Damaged($"the archive {zipFilePath}", ex);
        }
        finally
        {
            complete?.Invoke();
        }
    }

    /// <summary>Compresses the bytes into a zlib stream (header, deflate at level 9, Adler-32 trailer).</summary>
    public static byte[] CompressBytes(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var deflater = new Deflater(BytesLevel, noZlibHeaderOrFooter: false);
        deflater.SetInput(input);
        deflater.Finish();
        using var output = new MemoryStream(input.Length);
        var chunk = new byte[BytesChunk];
        while (!deflater.IsFinished)
        {
            int n = deflater.Deflate(chunk);
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>Decompresses one complete zlib stream.</summary>
    /// <exception cref="InvalidDataException">The input ends before the stream does, needs a preset dictionary or is damaged.</exception>
    public static byte[] UncompressBytes(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var inflater = new Inflater(noHeader: false);
        inflater.SetInput(input);
        using var output = new MemoryStream();
        var chunk = new byte[BytesChunk];
        while (!inflater.IsFinished)
        {
            int n;
            try { n = inflater.Inflate(chunk); }
            catch (Exception ex) when (IsDamageFault(ex)) { throw Damaged("the zlib stream", ex); }
            if (n > 0)
            {
                output.Write(chunk, 0, n);
                continue;
            }
            if (inflater.IsFinished) break;
            // No output and not finished: all input is used up (or a dictionary is wanted). Waiting would
            // never end, since there is no more input to give.
            throw new InvalidDataException(inflater.IsNeedingDictionary
                ? "the zlib stream needs a preset dictionary"
                : $"the zlib stream is incomplete: it ends after {input.Length} bytes without its end");
        }
        return output.ToArray();
    }

    /// <summary>Compresses the text's UTF-8 bytes with bzip2 (block size 9) and returns them in Base64.</summary>
    public string BZipCompress(string param)
    {
        ArgumentNullException.ThrowIfNull(param);
        using var output = new MemoryStream();
        using (var bzip = new BZip2OutputStream(output, TextBlockSize) { IsStreamOwner = false })
        {
            byte[] bytes = Utf8.GetBytes(param);
            bzip.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(output.ToArray());
    }

    /// <summary>Decodes Base64 text, reads the bzip2 stream in it to its end and returns it as UTF-8 text.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="InvalidDataException">The bzip2 stream is damaged.</exception>
    public string BZipDecompress(string param)
    {
        ArgumentNullException.ThrowIfNull(param);
        byte[] bytes = Convert.FromBase64String(param);
        try
        {
            using var input = new MemoryStream(bytes);
            using var bzip = new BZip2InputStream(input);
            using var reader = new StreamReader(bzip, Utf8);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (IsDamageFault(ex))
        {
            throw Damaged("the bzip2 stream", ex);
        }
    }

    // The compression library reads some damaged data (bad Huffman tables, impossible header values)
    // into index, null or range faults instead of its own exceptions.
    private static bool IsDamageFault(Exception ex) => ex is IndexOutOfRangeException or NullReferenceException or ArgumentOutOfRangeException;

    private static InvalidDataException Damaged(string what, Exception ex) => new($"{what} is damaged ({ex.GetType().Name}: {ex.Message})", ex);

    /// <summary>
    /// Copies an entry's data into the target in 2048-byte chunks, never past the entry's declared size,
    /// so an archive cannot write more than it says, and checks that the data has that size and CRC, so a
    /// cut or damaged archive is not taken for a good one. A file left by a failure is removed.
    /// </summary>
    private static void WriteEntry(Stream data, string target, ZipEntry entry)
    {
        long limit = entry.Size >= 0 ? entry.Size : long.MaxValue;
        try
        {
            var crc = new Crc32();
            long written = 0;
            using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var chunk = new byte[EntryChunk];
                int n;
                while ((n = data.Read(chunk, 0, chunk.Length)) > 0)
                {
                    written += n;
                    if (written > limit)
                        throw new InvalidDataException($"zip entry '{entry.Name}' holds more than its declared {entry.Size} bytes");
                    crc.Update(new ArraySegment<byte>(chunk, 0, n));
                    file.Write(chunk, 0, n);
                }
            }
            if (entry.Size >= 0 && written != entry.Size)
                throw new InvalidDataException($"zip entry '{entry.Name}' ends after {written} of its declared {entry.Size} bytes");
            if (entry.HasCrc && crc.Value != entry.Crc)
                throw new InvalidDataException($"zip entry '{entry.Name}' is damaged: its CRC does not match");
        }
        catch
        {
            try { File.Delete(target); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
