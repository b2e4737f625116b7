/*
 * Drives `ZipAdapter` both ways: archives it packs are checked with unzip and zipinfo, and
 * archives from the zip tool or from `MakeArchive` are unpacked by it. Broken and hostile archives
 * start as valid ones, whose bytes are then changed on disk by `PatchUncompressedSize` or
 * `ReplaceBytes`, or which gain a link through `AddLinkEntry`. Paths live in a scratch folder made
 * per test case and disposed with it, so a test can list whole folders to see what an unpack left
 * behind.
 */
using System.Text;
using Emberkit.Engine.Core;
using Emberkit.Shell.Common;
using Emberkit.Testing;
using ICSharpCode.SharpZipLib.Zip;

namespace Emberkit.Shell.Tests.Common;

/// <summary>Zip archives against Debian's zip and unzip, and archives that try to write outside their folder.</summary>
public sealed class ZipAdapterTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void A_packed_file_passes_unzip_and_the_source_goes_when_asked()
    {
        // 500 lines of 23 bytes give 11,500 repetitive bytes.
        byte[] data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("packed data 0123456789\n", 500)));
        string source = _scratch.Write("a/b/data.bin", data);

        string archive = ZipAdapter.CompressFile(source, deleteFile: true);

        // The archive goes beside the source, with ".zip" in place of the source's extension.
        Assert.Equal(_scratch["a/b"] + "/data.zip", archive);
        Assert.False(File.Exists(source));
        Assert.Contains("No errors detected", SystemTools.Run(_scratch.Path, "unzip", "-t", archive));
        Assert.Equal("data.bin", Assert.Single(SystemTools.Run(_scratch.Path, "zipinfo", "-1", archive).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        using var zip = new ZipFile(archive);
        Assert.Equal(CompressionMethod.Deflated, zip.Cast<ZipEntry>().Single().CompressionMethod);
        Assert.Equal(data, ReadEntry(zip, "data.bin"));
    }

    [Fact]
    public void Packing_an_archive_into_its_own_name_keeps_the_archive()
    {
        // The source already ends in ".zip", so the archive's path equals the source's path.
        // Deleting the source afterwards would delete the result, so `deleteFile` must have no
        // such effect here.
        string source = _scratch.Write("data.zip", "not really a zip");

        string archive = ZipAdapter.CompressFile(source, deleteFile: true);

        Assert.Equal(source, Path.GetFullPath(archive));
        using var zip = new ZipFile(archive);
        Assert.Equal("not really a zip", Encoding.UTF8.GetString(ReadEntry(zip, "data.zip")));
    }

    [Fact]
    public void An_archive_made_by_zip_unpacks_with_its_folders_and_calls_back_once()
    {
        _scratch.Write("src/top.txt", "top");
        _scratch.Write("src/dir/x.txt", "in dir");
        _scratch.Write("src/dir/deeper/y.bin", new byte[70_000]);
        Directory.CreateDirectory(_scratch["src/empty"]);
        // Running inside src with "." keeps the entry names relative to it, and the recursive run
        // also stores the empty folder, which the last assertion needs.
        SystemTools.Run(_scratch["src"], "zip", "-r", "-q", "../made.zip", ".");
        int calls = 0;

        Assert.True(ZipAdapter.UncompressFile(_scratch["made.zip"], _scratch["out"], () => calls++));

        Assert.Equal(1, calls);
        Assert.Equal("top", File.ReadAllText(_scratch["out/top.txt"]));
        Assert.Equal("in dir", File.ReadAllText(_scratch["out/dir/x.txt"]));
        Assert.Equal(70_000, new FileInfo(_scratch["out/dir/deeper/y.bin"]).Length);
        Assert.True(Directory.Exists(_scratch["out/empty"]));
    }

    [Fact]
    public void Entries_unpack_beside_the_archive_and_missing_folders_are_made()
    {
        // "dir/" has its own folder entry while "no/such/folder" has none, so the parents of y.txt
        // must be made from the file's path alone.
        string archive = MakeArchive("here.zip", ("dir/", null), ("dir/x.txt", "x"), ("no/such/folder/y.txt", "y"));

        Assert.True(ZipAdapter.UncompressFile(archive));

        Assert.Equal("x", File.ReadAllText(_scratch["dir/x.txt"]));
        Assert.Equal("y", File.ReadAllText(_scratch["no/such/folder/y.txt"]));
    }

    [Fact]
    public void A_hostile_archive_writes_nothing_outside_the_target_folder()
    {
        string outside = _scratch["outside"];
        Directory.CreateDirectory(outside);
        string target = _scratch["target"];
        Directory.CreateDirectory(target);
        // The link exists in the target before unpacking starts. An entry named
        // "planted/through-link.txt" looks local by its text, yet would be written into the
        // outside folder if the link were followed.
        File.CreateSymbolicLink(Path.Combine(target, "planted"), outside);
        string absolute = Path.Combine(outside, "absolute.txt");
        string absoluteStandIn = "_" + absolute[1..]; // the library strips a leading "/" when writing
        string archive = MakeArchive("hostile.zip",
            ("../climb.txt", "bad"),
            ("a/../../climb2.txt", "bad"),
            ("..\\backslash.txt", "bad"),
            ("../outside/", null),
            (absoluteStandIn, "bad"),
            ("C:/drive.txt", "bad"),
            ("C:drive2.txt", "bad"),
            ("planted/through-link.txt", "bad"),
            ("a/../fine.txt", "good"));
        // With a path such as "/tmp/s/outside/absolute.txt" the entry was written as
        // "_tmp/s/outside/absolute.txt"; this puts the leading "/" back wherever the name occurs.
        // Equal length keeps the offsets stored in the archive true.
        ReplaceBytes(archive, absoluteStandIn, absolute);
        AddLinkEntry(archive, "link", "../outside");
        // The adapter call takes no log, so a host is made here to receive the warnings.
        var host = new GameHost();
        var warnings = new List<string>();
        host.Log.Written += e => warnings.Add(e.Text);

        Assert.True(ZipAdapter.UncompressFile(archive, target, null));

        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // Climbing entries such as "../climb.txt" would land here beside the target, so the
        // listing of the scratch folder must show nothing new.
        Assert.Equal(["hostile.zip", "outside", "target"], Directory.GetFileSystemEntries(_scratch.Path).Select(Path.GetFileName).Order());
        // "a/../fine.txt" resolves to a place inside the target and is unpacked, without leaving a
        // folder "a". A refused entry does not stop the good one after it.
        Assert.Equal(["fine.txt", "planted"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName).Order());
        // Eight of the nine entries from `MakeArchive` are refused, and the added link makes the
        // ninth warning.
        Assert.Equal(9, warnings.Count(w => w.StartsWith("[Zip] entry", StringComparison.Ordinal)));
        host.Dispose();
    }

    [Fact]
    public void An_entry_larger_than_it_declares_stops_at_its_size_and_leaves_no_file()
    {
        string archive = MakeArchive("liar.zip", ("big.bin", new string('A', 200_000)));
        // The data still inflates to 200,000 bytes while the headers now promise 1,000, so
        // unpacking must stop by the declared size and remove what it had begun to write.
        PatchUncompressedSize(archive, 1000);
        int calls = 0;

        Assert.Throws<InvalidDataException>(() => ZipAdapter.UncompressFile(archive, _scratch["out"], () => calls++));

        Assert.Equal(1, calls);
        Assert.False(File.Exists(_scratch["out/big.bin"]));
    }

    [Fact]
    public void A_huge_declared_size_costs_only_what_the_data_holds_and_fails()
    {
        string archive = MakeArchive("huge.zip", ("small.bin", new string('B', 5000)));
        // 0xFFFF_FFF0 is 4,294,967,280, just below 0xFFFF_FFFF, the value that would send a reader
        // to the Zip64 fields instead.
        PatchUncompressedSize(archive, 0xFFFF_FFF0);
        // The counter covers the current thread, which is enough because the unpacking call runs
        // on it. A buffer sized from the header would break the 1 MiB bound (1 << 20) below.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Contains("ends after 5000", Assert.Throws<InvalidDataException>(() => ZipAdapter.UncompressFile(archive, _scratch["out"], null)).Message);

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.False(File.Exists(_scratch["out/small.bin"]));
    }

    [Fact]
    public void A_damaged_entry_fails_instead_of_unpacking_wrong_data()
    {
        string archive = _scratch["stored.zip"];
        // The block closes the stream, and so completes the archive, before `ReplaceBytes` reads
        // the file.
        using (var zip = new ZipOutputStream(File.Create(archive)))
        {
            // Stored without compression, the text stands literally in the file and can be found
            // and replaced there.
            zip.SetLevel(0);
            byte[] data = Encoding.ASCII.GetBytes("ORIGINAL-CONTENT");
            zip.PutNextEntry(new ZipEntry("plain.txt") { Size = data.Length, CompressionMethod = CompressionMethod.Stored });
            zip.Write(data);
        }
        // Both texts are 16 bytes long, so sizes still match and the checksum recorded for the old
        // text is what exposes the change.
        ReplaceBytes(archive, "ORIGINAL-CONTENT", "TAMPERED-CONTENT");

        Assert.Contains("CRC", Assert.Throws<InvalidDataException>(() => ZipAdapter.UncompressFile(archive, _scratch["out"], null)).Message);
        Assert.False(File.Exists(_scratch["out/plain.txt"]));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void A_failing_unpack_still_calls_back_and_passes_the_error_on(string kind)
    {
        // The two kinds fail at different points: one path has no file at all, the other file
        // begins with a local header signature but has no archive behind it.
        string archive = kind == "missing" ? _scratch["none.zip"] : _scratch.Write("garbage.zip", "PK\u0003\u0004 this is no archive");
        int calls = 0;

        Assert.ThrowsAny<Exception>(() => ZipAdapter.UncompressFile(archive, _scratch["out"], () => calls++));

        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Writes the entries in the given order, under the given names, into the scratch folder. A
    /// null text gives an entry without data; what marks a folder is the trailing "/" in its name.
    /// </summary>
    private string MakeArchive(string name, params (string Name, string? Text)[] entries)
    {
        string path = _scratch[name];
        using var zip = new ZipOutputStream(File.Create(path));
        foreach (var (entryName, text) in entries)
        {
            byte[] data = Encoding.UTF8.GetBytes(text ?? "");
            zip.PutNextEntry(new ZipEntry(entryName) { Size = data.Length }); // known sizes keep them in the plain header fields
            zip.Write(data);
            zip.CloseEntry();
        }
        return path;
    }

    /// <summary>Adds a Unix symbolic-link entry, as `zip -y` stores one.</summary>
    private static void AddLinkEntry(string archive, string name, string linkTarget)
    {
        using var zip = new ZipFile(archive);
        zip.BeginUpdate();
        // The upper 16 bits hold the Unix mode: 0xA1FF is octal 120777, a symbolic link with full
        // permissions. `unchecked` is needed because the constant exceeds the range of a positive
        // int.
        var entry = new ZipEntry(name) { HostSystem = (int)HostSystemID.Unix, ExternalFileAttributes = unchecked((int)0xA1FF_0000) };
        // A link entry's content is the path it points to, so the target text is added as its
        // data.
        zip.Add(new BytesSource(Encoding.UTF8.GetBytes(linkTarget)), entry);
        zip.CommitUpdate();
    }

    /// <summary>Rewrites the uncompressed size of the archive's only entry in its local and central headers.</summary>
    private static void PatchUncompressedSize(string archive, uint size)
    {
        byte[] bytes = File.ReadAllBytes(archive);
        // Tries each byte offset for a header signature instead of parsing the archive. The
        // uncompressed size lies 22 bytes into a local header, 24 into a central one and 12 into a
        // data descriptor, where the signature, checksum and compressed size come first.
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(bytes, i);
            if (signature == 0x04034b50) BitConverter.GetBytes(size).CopyTo(bytes, i + 22);
            else if (signature == 0x02014b50) BitConverter.GetBytes(size).CopyTo(bytes, i + 24);
            else if (signature == 0x08074b50) BitConverter.GetBytes(size).CopyTo(bytes, i + 12);
        }
        File.WriteAllBytes(archive, bytes);
    }

    /// <summary>Replaces every occurrence of a text in the archive's bytes by another of the same length.</summary>
    private static void ReplaceBytes(string archive, string from, string to)
    {
        byte[] bytes = File.ReadAllBytes(archive), a = Encoding.UTF8.GetBytes(from), b = Encoding.UTF8.GetBytes(to);
        Assert.Equal(a.Length, b.Length);
        // The search starts again from the front after each replacement and ends when the old text
        // is gone, so the two texts must differ or the loop would not finish.
        for (int i = bytes.AsSpan().IndexOf(a); i >= 0; i = bytes.AsSpan().IndexOf(a)) b.CopyTo(bytes, i);
        File.WriteAllBytes(archive, bytes);
    }

    private static byte[] ReadEntry(ZipFile zip, string name)
    {
        using var stream = zip.GetInputStream(zip.GetEntry(name));
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class BytesSource(byte[] bytes) : IStaticDataSource
    {
        public Stream GetSource() => new MemoryStream(bytes);
    }
}
