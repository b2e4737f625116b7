/*
 * Runs whole updates from version 1 to version 2 and checks both what lands on the device and
 * which paths were requested. Each test publishes version 2, usually writes a delta folder beside
 * it with PublishDelta, gives a rig version 1 as its built-in content and runs the chain. The
 * results are read from the rig's device folder and from the request log of the server, which all
 * helpers of a test share. Publish has to come before a signed PublishDelta, because the signature
 * covers the published list. The zstd command must be installed on the machine.
 */
using System.Security.Cryptography;
using System.Text;
using Emberkit.Shell.Tests.Common;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Tests.Update;

/// <summary>
/// The update with a delta folder beside the server folder (frames made by Debian's zstd, as any publisher
/// could): patches where the installed file is the patch's base, compressed files otherwise, and the plain
/// file after any failure, never a wrong byte in the copy.
/// </summary>
public sealed class PatchedUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so test bodies can rely on it.
    /// </summary>
    private ResourceServer _server = null!;
    private readonly ScratchFolder _scratch = new();

    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _scratch.Dispose();
    }

    /// <summary>A bundle-like file: a random half and a text-like half.</summary>
    private static byte[] Bundle(int seed, int size)
    {
        // The same seed and size give the same bytes, so content can be rebuilt instead of stored.
        // The random half hardly compresses, while the text half does.
        var bytes = new byte[size];
        var random = new Random(seed);
        random.NextBytes(bytes.AsSpan(0, size / 2));
        // The text is 19 bytes long and Next(19) yields 0 to 18, so the index stays inside it.
        // Changing the text means changing this number too.
        for (int i = size / 2; i < size; i++) bytes[i] = (byte)"frame sprite text \n"[random.Next(19)];
        return bytes;
    }

    /// <summary>
    /// Returns a copy of the same length in which every byte of the range differs, since XOR with a
    /// nonzero value changes any byte. The input stays as it was, which matters because BundleV1 is
    /// shared by all tests.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at, int count)
    {
        var copy = (byte[])bytes.Clone();
        for (int i = at; i < at + count; i++) copy[i] ^= 0x5a;
        return copy;
    }

    /// <summary>
    /// Shared by every test and handed out by V1 without copying, so nothing may write into these
    /// arrays.
    /// </summary>
    private static readonly byte[] BundleV1 = Bundle(1, 400_000);
    private static readonly byte[] ScriptV1 = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"local value{i} = {i}\n")));

    /// <summary>
    /// Each call builds a new dictionary, but the bundle and script arrays in it are the shared
    /// ones.
    /// </summary>
    private static Dictionary<string, byte[]> V1() => new()
    {
        ["art.pakra"] = BundleV1,
        ["lua/lua_app.pakra"] = ScriptV1,
        ["readme.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("notes about the game\n", 200))),
    };

    /// <summary>
    /// Every name from V1 has different bytes here and new.txt has no older content, so a delta
    /// folder from V1 to V2 holds four compressed files and three patches. The bundle's change
    /// covers bytes 250,000 to 250,099, inside its text half.
    /// </summary>
    private static Dictionary<string, byte[]> V2() => new()
    {
        ["art.pakra"] = Changed(BundleV1, 250_000, 100),
        ["lua/lua_app.pakra"] = [.. ScriptV1, .. "local added = true\n"u8],
        ["readme.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("notes about the game, edited\n", 200))),
        ["new.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a new file that compresses well\n", 300))),
    };

    /// <summary>
    /// Sits next to the folder of the same stamp, not inside it. DeltaPath spells out the matching
    /// request path for stamp 2.
    /// </summary>
    private string DeltaFolder(int stamp) => Path.Combine(_server.Root, "android", "vR1", "r" + stamp + DeltaList.FolderSuffix);

    /// <summary>
    /// Writes the delta folder for stamp <paramref name="stamp"/>: a patch from the old content of every
    /// changed file and every file compressed, made with zstd; <paramref name="tamper"/> may change a frame.
    /// </summary>
    private List<DeltaEntry> PublishDelta(int stamp, Dictionary<string, byte[]> old, Dictionary<string, byte[]> now,
        string? signingKeyPem = null, Func<DeltaEntry, byte[], byte[]>? tamper = null)
    {
        // Collects the entries as finally written, with their real sizes. They are both the
        // content of the side list and the return value from which tests work out the expected
        // requests.
        var entries = new List<DeltaEntry>();
        foreach (var (name, bytes) in now.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string md5 = ResourceServer.Md5(bytes);
            // A null base marks the plain compressed form, which needs no older file on the
            // device. The size is still 0 here because tamper may change the frame's length.
            var frames = new List<(DeltaEntry Entry, byte[] Frame)> { (new DeltaEntry(name, null, md5, 0, bytes.Length), Zstd(null, bytes)) };
            // A patch is added only when the name existed before with other content. A file that
            // is new or unchanged gets just its compressed form.
            if (old.TryGetValue(name, out var before) && !before.AsSpan().SequenceEqual(bytes))
                frames.Add((new DeltaEntry(name, ResourceServer.Md5(before), md5, 0, bytes.Length), Zstd(before, bytes)));
            foreach (var (entry, made) in frames)
            {
                // Without a tamper function the frame is written exactly as zstd made it.
                var frame = tamper?.Invoke(entry, made) ?? made;
                // The size is taken after tampering, so the list agrees with the file on disk and
                // a damaged frame cannot be told by its length. The MD5 and the expanded length
                // still describe the true result.
                var listed = entry with { Size = frame.Length };
                string path = Path.Combine(DeltaFolder(stamp), listed.FileName);
                // Also creates the delta folder itself on the first pass, which the side list
                // written after the loop depends on.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, frame);
                entries.Add(listed);
            }
        }
        // Formatted once and used both for the file and for signing, so the signature covers
        // exactly the bytes that are served.
        byte[] side = Encoding.UTF8.GetBytes(DeltaList.Format(entries));
        File.WriteAllBytes(Path.Combine(DeltaFolder(stamp), DeltaList.FileName), side);
        if (signingKeyPem is not null)
        {
            // Signs the published list together with the side list, which ties the deltas to that
            // release. The read throws if stamp has not been published yet.
            byte[] list = File.ReadAllBytes(Path.Combine(_server.Root, "android", "vR1", "r" + stamp, ResourceList.FileName));
            File.WriteAllText(Path.Combine(DeltaFolder(stamp), DeltaList.SignatureFileName), DeltaSignature.Sign(signingKeyPem, list, side));
        }
        return entries;
    }

    /// <summary>
    /// Returns the frame for result, made against reference, or on its own when reference is null.
    /// A frame made with a reference needs those same bytes again to expand.
    /// </summary>
    private byte[] Zstd(byte[]? reference, byte[] result)
    {
        // A fresh name per call keeps the many frames of one test from overwriting each other's
        // input in the shared scratch folder.
        string file = _scratch.Write("in-" + Guid.NewGuid().ToString("N"), result);
        var args = new List<string> { "-q", "-f", "-19" };
        if (reference is not null) args.Add("--patch-from=" + _scratch.Write("ref-" + Guid.NewGuid().ToString("N"), reference));
        SystemTools.Run(_scratch.Path, "zstd", [.. args, file, "-o", file + ".zst"]);
        return File.ReadAllBytes(file + ".zst");
    }

    /// <summary>The paths fetched below the server folder and its delta folder, in request order.</summary>
    private string[] Fetched() => _server.Requests.Select(r => r.Path).Where(p => p.StartsWith("vR1/", StringComparison.Ordinal)
        && Path.GetFileName(p) is not (ResourceList.FileName or VersionStamp.FileName or DeltaList.FileName) && !p.EndsWith(".sig", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Fixed to stamp 2, the only one these tests publish.
    /// </summary>
    private static string DeltaPath(DeltaEntry e) => "vR1/r2.delta/" + e.FileName;

    /// <summary>
    /// The device holds exactly the content the patches were made from, so nothing should be
    /// requested from the plain folder.
    /// </summary>
    [Fact]
    public void Changed_bundles_scripts_and_loose_files_come_as_patches_new_files_compressed_and_the_status_counts_the_bytes_sent()
    {
        string list = _server.Publish(2, V2());
        var entries = PublishDelta(2, V1(), V2());
        using var rig = new UpdateRig(_server).WithBuiltIn(1, V1());
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);

        var patches = entries.Where(e => e.IsPatch).ToList();
        Assert.Equal(3, patches.Count);
        // One patch for each changed file, plus the compressed form of the file that has no base.
        // Both sides are sorted, so the order of the requests is not part of this check.
        var expected = patches.Select(DeltaPath).Append(DeltaPath(entries.Single(e => e.Name == "new.txt"))).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Fetched().Order(StringComparer.Ordinal));
        Assert.True(patches.Single(p => p.Name == "art.pakra").Size < 400_000 / 100, "a 100-byte change in a 400 kB file is a patch under 1% of it");

        // The status must show the size of the frames sent, not of the files they expand to. Bytes
        // are divided by 1024 twice and given two decimals, so 1,572,864 bytes would read "1.50M
        // ". The invariant culture keeps the decimal point on any machine.
        long sent = patches.Sum(p => p.Size) + entries.Single(e => e.Name == "new.txt").Size;
        string size = ((float)(sent / 1024.0 / 1024.0)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "M ";
        Assert.Contains(rig.MessagesNamed("UpdateMessage"), m => m.StartsWith("Downloading:" + size, StringComparison.Ordinal));
        // Frames and half-built files must not stay behind in the work folder after a successful
        // update.
        Assert.Empty(Directory.EnumerateFiles(rig.WorkFolder, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// These strings are compared literally in the test below, so a renamed case has to be renamed
    /// there as well, or it would run without any fault.
    /// </summary>
    public static TheoryData<string> Faults() => ["a base that does not match", "a damaged patch", "a patch that expands too far", "a patch longer than listed", "a missing patch"];

    /// <summary>
    /// Art.pakra is listed both as a patch and as a compressed file. Depending on the fault, the
    /// patch alone or both of them are unusable, and the order of requests shows how far the update
    /// had to fall back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_patch_that_cannot_be_used_falls_back_to_the_compressed_and_then_the_plain_file(string fault)
    {
        string list = _server.Publish(2, V2());
        var v1 = V1();
        // Only the frames of art.pakra are altered. For damage, the patch keeps its first 20 bytes
        // and has the rest inverted, while the compressed file is cut in half. For expanding too
        // far, both frames are valid but yield 400,001 bytes where the list says 400,000.
        var entries = PublishDelta(2, v1, V2(), tamper: (e, frame) => e.Name != "art.pakra" ? frame : fault switch
        {
            "a damaged patch" when e.IsPatch => [.. frame[..20], .. frame[20..].Select(b => (byte)~b)],
            "a damaged patch" => frame[..(frame.Length / 2)],
            "a patch that expands too far" => Zstd(e.IsPatch ? BundleV1 : null, [.. V2()["art.pakra"], 0]),
            _ => frame,
        });
        // The key true holds the patch and false the compressed file. ToDictionary throws if there
        // were two of one kind, so this also checks that there is at most one of each.
        var art = entries.Where(e => e.Name == "art.pakra").ToDictionary(e => e.IsPatch);
        // The side list still names the patch, so the update asks for it and finds out only from
        // the server's answer.
        if (fault == "a missing patch") File.Delete(Path.Combine(DeltaFolder(2), art[true].FileName));
        // Appended after the list was written, so both files are 64 bytes longer than their
        // entries say.
        if (fault == "a patch longer than listed")
            foreach (var e in art.Values) File.AppendAllBytes(Path.Combine(DeltaFolder(2), e.FileName), new byte[64]);

        using var rig = new UpdateRig(_server).WithBuiltIn(1, v1);
        if (fault == "a base that does not match")
        {
            // The device's file differs from what its list says: the patch is tried and refused.
            rig.Start();
            // The stamp in the device folder shows that the built-in files are unpacked. Changing
            // the file earlier would leave nothing to change or have it overwritten.
            rig.FramesUntil(() => File.Exists(Path.Combine(rig.DeviceFolder, VersionStamp.FileName)), "the unpacking");
            // One byte differs and the length stays the same, so the file's size does not give the
            // change away.
            File.WriteAllBytes(Path.Combine(rig.DeviceFolder, "art.pakra"), Changed(BundleV1, 10, 1));
            rig.FramesUntil(() => rig.Ended, "UpdateEnd");
        }
        else rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);

        // The name or the MD5 of the new content picks out every request for this file, whether it
        // went to the plain folder or to the delta folder.
        var artFetched = Fetched().Where(p => p.Contains("art.pakra", StringComparison.Ordinal) || p.Contains(ResourceServer.Md5(V2()["art.pakra"]), StringComparison.Ordinal)).ToArray();
        // With a wrong base or a missing patch the compressed file is still good, so the plain
        // file is not needed. The other three faults spoil both frames.
        string[] expected = fault is "a base that does not match" or "a missing patch"
            ? [DeltaPath(art[true]), DeltaPath(art[false])]
            : [DeltaPath(art[true]), DeltaPath(art[false]), "vR1/r2/art.pakra"];
        // Compared unsorted: each source is asked for once, in this order, with no repeat of a
        // failed one.
        Assert.Equal(expected, artFetched);
    }

    /// <summary>
    /// Puts the key in as the first property of the test build data by dropping the opening brace
    /// and writing a new one before it: {"a": 1} becomes {"updatePublicKey": "...","a": 1}. The
    /// JSON must already have a property, or the comma would be left dangling. The key is inserted
    /// without escaping.
    /// </summary>
    private static void UseKey(string publicKey)
    {
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json"));
        Emberkit.Shell.Framework.Config.BuildData.Use(Emberkit.Shell.Framework.Config.BuildData.Parse("{\"updatePublicKey\": \"" + publicKey + "\"," + json.TrimStart()[1..], "test build data"));
    }

    /// <summary>
    /// The same release is installed twice, first with an unsigned delta folder and then with a
    /// signed one, so the signature is the only difference.
    /// </summary>
    [Fact]
    public void With_a_key_a_side_list_without_its_signature_is_ignored_and_a_signed_one_is_used()
    {
        var (privateKey, publicKey) = UpdateSignature.NewKeyPair();
        string list = _server.Publish(2, V2(), privateKey);
        // No key is passed, so no signature file is written, although the release's own list is
        // signed.
        PublishDelta(2, V1(), V2());
        using (var rig = new UpdateRig(_server).WithBuiltIn(1, V1()))
        {
            UseKey(publicKey);
            rig.RunToEnd();
            rig.AssertDeviceCopyMatches(list, 2);
            Assert.DoesNotContain(Fetched(), p => p.Contains(DeltaList.FolderSuffix, StringComparison.Ordinal));
        }
        // Cleared so that the next check sees only the second run's requests.
        _server.Requests.Clear();
        // Writes the same frames and side list again, now with the signature beside them.
        PublishDelta(2, V1(), V2(), privateKey);
        using (var rig = new UpdateRig(_server).WithBuiltIn(1, V1()))
        {
            UseKey(publicKey);
            rig.RunToEnd();
            rig.AssertDeviceCopyMatches(list, 2);
            // With the signature in place, not one file may come from the plain folder.
            Assert.All(Fetched(), p => Assert.Contains(DeltaList.FolderSuffix, p));
        }
    }

    /// <summary>
    /// Missing or unusable deltas must not stop the update, only make it fetch whole files.
    /// </summary>
    [Fact]
    public void A_server_without_a_delta_folder_or_with_an_unusable_side_list_sends_plain_files()
    {
        string list = _server.Publish(2, V2());
        using (var rig = new UpdateRig(_server).WithBuiltIn(1, V1()))
        {
            rig.RunToEnd();
            rig.AssertDeviceCopyMatches(list, 2);
        }
        Assert.Equal(["vR1/r2/art.pakra", "vR1/r2/lua/lua_app.pakra", "vR1/r2/new.txt", "vR1/r2/readme.txt"], Fetched().Order(StringComparer.Ordinal));
        _server.Requests.Clear();
        PublishDelta(2, V1(), V2());
        // One malformed line after good ones. The check at the end shows that the whole side list
        // is dropped, not just this line.
        File.AppendAllText(Path.Combine(DeltaFolder(2), DeltaList.FileName), "\nart.pakra|-|not-an-md5|10|10");
        using (var rig = new UpdateRig(_server).WithBuiltIn(1, V1()))
        {
            rig.RunToEnd();
            rig.AssertDeviceCopyMatches(list, 2);
        }
        Assert.DoesNotContain(Fetched(), p => p.Contains(DeltaList.FolderSuffix, StringComparison.Ordinal));
    }
}
