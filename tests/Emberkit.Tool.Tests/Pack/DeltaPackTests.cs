/*
 * Packs the fixture game into one output folder, often several times, and checks the patches and
 * compressed files that --server puts beside the published tree. Pack runs the tool, Entries reads
 * the side list of one stamp, and frames are decoded both with PatchApplier and with the zstd
 * program. The output folder carries state from one Pack to the next, so the order of calls
 * matters: earlier packs supply the bases for later patches. A pack that finds changes raises the
 * stamp by one, with or without --server, and the numbers given to Entries and Folder count those
 * packs.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;
using Emberkit.Tool.Pack;

namespace Emberkit.Tool.Tests.Pack;

/// <summary>
/// pack --server's delta folder: patches from earlier contents and compressed whole files beside the
/// resource tree, checked against Debian's zstd as the reference decoder.
/// </summary>
public sealed class DeltaPackTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private string Server => Path.Combine(_fixture.Root, "server");

    private string Folder(int stamp) => Path.Combine(Server, "android", "vR1", "r" + stamp);

    /// <summary>
    /// The delta folder is a sibling of the stamp's folder, not a child, so listing the resource
    /// tree does not pick it up.
    /// </summary>
    private string DeltaFolder(int stamp) => Folder(stamp) + DeltaList.FolderSuffix;

    /// <summary>
    /// Packs into the same output folder whether or not the server layout is asked for, so a local
    /// pack can still supply a patch base. The tool's error text becomes the failure message.
    /// </summary>
    private void Pack(bool server = true, params string[] more)
    {
        var (code, _, err) = server ? _fixture.Pack(_fixture.Out(), ["--server", Server, .. more]) : _fixture.Pack(_fixture.Out(), more);
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// Checks IsUsable before touching the nullable Entries, so an unreadable list fails with the
    /// reader's own problem text.
    /// </summary>
    private IReadOnlyList<DeltaEntry> Entries(int stamp)
    {
        var read = DeltaList.Read(File.ReadAllText(Path.Combine(DeltaFolder(stamp), DeltaList.FileName)));
        Assert.True(read.IsUsable, read.Problem);
        return read.Entries!;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private byte[] Output(string name) => File.ReadAllBytes(Path.Combine(_fixture.Out(), name));

    [Fact]
    public void Changed_bundles_scripts_and_loose_files_get_patches_that_both_our_applier_and_the_zstd_tool_turn_into_the_new_bytes()
    {
        Pack(server: false);
        string[] names = ["media.pakra", "lua/lua.pakra", "readme.txt"];
        var before = names.ToDictionary(n => n, Output);

        // The three edits touch one source behind each name: notes.txt goes into media.pakra,
        // main.lua into lua/lua.pakra, and readme.txt is packed loose.
        _fixture.Write("bundles/media.pakra/notes.txt", "Fixture notes: a text asset, now longer.\n");
        File.AppendAllText(Path.Combine(_fixture.Source, "lua", "main.lua"), "\n-- a new line\n");
        File.AppendAllText(Path.Combine(_fixture.Source, "files", "readme.txt"), "one more line\n");
        Pack();

        var entries = Entries(2);
        foreach (var name in names)
        {
            byte[] now = Output(name);
            var patch = Assert.Single(entries, e => e.Name == name && e.IsPatch);
            // A patch is tied to both ends by MD5: the bytes it starts from and the bytes it must
            // produce. ResultSize is the decoded length, whereas Size is the length of the patch
            // file itself.
            Assert.Equal((Md5(before[name]), Md5(now), (long)now.Length), (patch.BaseMd5, patch.ResultMd5, patch.ResultSize));
            string patchFile = Path.Combine(DeltaFolder(2), patch.FileName);
            Assert.Equal(patch.Size, new FileInfo(patchFile).Length);
            Assert.Equal(now, PatchApplier.Apply(before[name], File.ReadAllBytes(patchFile), patch.ResultSize));

            string reference = Path.Combine(_fixture.Root, "reference");
            File.WriteAllBytes(reference, before[name]);
            Assert.Equal(now, Zstd(patchFile, "-d", "--patch-from=" + reference));
        }

        // The resource tree itself is what it always was: the listed files, the list and the stamp.
        var listed = File.ReadAllLines(Path.Combine(Folder(2), ResourceList.FileName)).Select(l => l.Split('|')[0]);
        // The comparison goes item by item and Files sorts its keys ordinally, so the expected
        // names need the same order.
        Assert.Equal(listed.Append(ResourceList.FileName).Append(VersionStamp.FileName).Order(StringComparer.Ordinal),
            PackFixture.Files(Folder(2)).Keys);
        // Names starting with a dot are the packer's own state and history, which stay in the
        // output folder and are not published.
        Assert.Equal(PackFixture.Files(_fixture.Out()).Where(f => !f.Key.StartsWith('.')), PackFixture.Files(Folder(2)));
    }

    [Fact]
    public void Whole_files_are_offered_compressed_only_where_that_saves_a_tenth()
    {
        var noise = new byte[20_000];
        // The fixed seed makes the noise repeatable, and random bytes do not shrink, so no
        // compressed copy is worth offering.
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(_fixture.Source, "files", "noise.bin"), noise);
        _fixture.Write("files/text.txt", string.Concat(Enumerable.Repeat("a line of text that repeats\n", 500)));
        Pack();

        var whole = Entries(1).Where(e => !e.IsPatch).ToDictionary(e => e.Name);
        Assert.DoesNotContain("noise.bin", whole.Keys);
        var text = whole["text.txt"];
        // The text is 500 lines of 28 bytes, 14,000 in all, so its frame may take at most 12,600
        // bytes.
        Assert.True(text.Size <= text.ResultSize * 0.9);
        byte[] frame = File.ReadAllBytes(Path.Combine(DeltaFolder(1), text.FileName));
        // A whole-file frame is decoded against an empty base, so no earlier copy is needed.
        Assert.Equal(Output("text.txt"), PatchApplier.Apply([], frame, text.ResultSize));
        Assert.Equal(Output("text.txt"), Zstd(Path.Combine(DeltaFolder(1), text.FileName), "-d"));
        Assert.DoesNotContain(Entries(1), e => e.IsPatch);
    }

    [Fact]
    public void Patches_come_from_the_last_three_published_contents_and_local_packs_in_between_do_not_push_them_out()
    {
        string file = Path.Combine(_fixture.Source, "files", "readme.txt");
        var published = new List<string>();
        for (int i = 1; i <= 4; i++)
        {
            File.AppendAllText(file, $"release {i}\n");
            Pack();
            published.Add(Md5(Output("readme.txt")));
        }
        // Two local packs (no server layout), then a release: the local ones are never on a device,
        // but the last of them is what a package built from the output folder would carry.
        File.AppendAllText(file, "local a\n");
        Pack(server: false);
        File.AppendAllText(file, "local b\n");
        Pack(server: false);
        string packaged = Md5(Output("readme.txt"));
        File.AppendAllText(file, "release 5\n");
        Pack();

        // Four releases, two local packs and this release make stamp 7. The bases run from newest
        // to oldest: the last local pack, then releases 4 and 3, with "local a" left out.
        var bases = Entries(7).Where(e => e.Name == "readme.txt" && e.IsPatch).Select(e => e.BaseMd5).ToList();
        Assert.Equal([packaged, published[3], published[2]], bases);
        // The history folder keeps only what a later patch can still be made from.
        var kept = Directory.GetFiles(Path.Combine(_fixture.Out(), PackState.HistoryFolder, "files")).Select(Path.GetFileName).ToHashSet();
        // Releases 1 and 2 can no longer serve as bases, so their contents must be gone from the
        // history.
        Assert.DoesNotContain(published[0], kept);
        Assert.DoesNotContain(published[1], kept);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder(7), "readme.txt")), Output("readme.txt"));
    }

    [Fact]
    public void A_second_pack_of_the_same_source_writes_the_same_delta_folder_without_making_frames_again()
    {
        Pack(server: false);
        File.AppendAllText(Path.Combine(_fixture.Source, "files", "readme.txt"), "changed\n");
        Pack();
        var first = PackFixture.Files(DeltaFolder(2));
        // Write times are recorded because equal bytes alone could not tell a reused frame from
        // one made again.
        var frames = Directory.GetFiles(Path.Combine(_fixture.Out(), PackState.HistoryFolder), "*.zst", SearchOption.AllDirectories)
            .ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Pack();
        Assert.Equal(first, PackFixture.Files(DeltaFolder(2)));
        Assert.All(frames, f => Assert.Equal(f.Value, File.GetLastWriteTimeUtc(f.Key)));
    }

    [Fact]
    public void With_signing_the_side_list_is_signed_for_its_resource_list()
    {
        string keyFile = Path.Combine(_fixture.Root, "update.pem");
        var (code, output, _) = PackFixture.Cli("keygen", keyFile);
        Assert.Equal(0, code);
        // Split at the quotes, the printed text has its second quoted string at index 3, and that
        // is the public key.
        using var key = BuildData.ParseUpdatePublicKey(output.Split('"')[3])!;
        Pack(server: false);
        File.AppendAllText(Path.Combine(_fixture.Source, "files", "readme.txt"), "changed\n");
        Pack(true, "--sign", keyFile);

        byte[] list = File.ReadAllBytes(Path.Combine(Folder(2), ResourceList.FileName));
        byte[] side = File.ReadAllBytes(Path.Combine(DeltaFolder(2), DeltaList.FileName));
        string signature = File.ReadAllText(Path.Combine(DeltaFolder(2), DeltaList.SignatureFileName));
        // Verify returns null for success and something else for a failure. The signature covers
        // both files, so one added newline in either must break it.
        Assert.Null(DeltaSignature.Verify(key, list, side, signature));
        Assert.NotNull(DeltaSignature.Verify(key, [.. list, (byte)'\n'], side, signature));
        Assert.NotNull(DeltaSignature.Verify(key, list, [.. side, (byte)'\n'], signature));
        // Neither signature passes for the other file.
        Assert.NotNull(DeltaSignature.Verify(key, list, list, File.ReadAllText(Path.Combine(Folder(2), UpdateSignature.FileName))));
    }

    [Fact]
    public void An_output_name_inside_the_history_folder_is_refused()
    {
        // Sources under files/ keep their relative path in the output, so this one would land in
        // the packer's own history folder.
        _fixture.Write("files/.packhistory/x.txt", "x");
        var (code, _, err) = _fixture.Pack(_fixture.Out());
        Assert.Equal(1, code);
        Assert.Contains(".packhistory/x.txt", err);
    }

    /// <summary>Debian's zstd on <paramref name="input"/>; returns what it wrote.</summary>
    private byte[] Zstd(string input, params string[] args)
    {
        string output = Path.Combine(_fixture.Root, "zstd-out-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("zstd");
        // ArgumentList passes each value as one argument, so a path with spaces needs no quoting.
        // The zstd program is found through the PATH and has to be installed.
        foreach (var a in args.Concat(["-q", "-f", input, "-o", output])) info.ArgumentList.Add(a);
        var result = ChildProcess.Run(info, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, "zstd: " + result.Stderr);
        return File.ReadAllBytes(output);
    }
}
