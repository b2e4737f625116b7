/*
 * Runs whole updates through UpdateRig against a local ResourceServer and checks what lies on
 * disk, at the end or part-way. A test publishes version 2, gives the rig a built-in version 1 and
 * steps frames until the update ends or a chosen moment comes. The server's Fault hook holds back
 * or cuts a download to interrupt it. Tests with two runs on one device create the persistent
 * folder themselves and delete it after the last rig is disposed.
 */
using System.Text;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Tests.Update;

/// <summary>
/// Where files live while they arrive, and what a stopped run leaves: working files outside the copy, no
/// listed name that reaches them, no file ever recorded under a hash its bytes do not have.
/// </summary>
public sealed class WorkingFileTests : IAsyncLifetime
{
    private ResourceServer _server = null!;

    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static readonly Dictionary<string, byte[]> V1 = new()
    {
        ["a"] = Bytes("a v1"),
        ["big"] = Bytes("big v1"),
    };

    [Fact]
    public void A_list_naming_both_X_and_X_part_gets_both_files_with_their_own_bytes()
    {
        var v2 = new Dictionary<string, byte[]>
        {
            ["ui/x"] = Bytes("x proper " + new string('x', 200_000)),
            ["ui/x.part"] = Bytes("x.part, a file of its own " + new string('p', 200_000)),
        };
        string list = _server.Publish(2, v2);
        using var rig = new UpdateRig(_server).WithBuiltIn(1, V1);
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
        // Working names end in "~" and the MD5, so ui/x and ui/x.part do not share one. The folder
        // itself must still exist, or the enumeration throws.
        Assert.Empty(Directory.EnumerateFiles(rig.WorkFolder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_run_removes_working_files_it_does_not_need_and_old_partial_files_the_list_does_not_name()
    {
        var v2 = new Dictionary<string, byte[]> { ["a"] = Bytes("a v2"), ["big"] = Bytes("big v1"), ["kept.part"] = Bytes("listed") };
        string list = _server.Publish(2, v2);
        string device = Directory.CreateTempSubdirectory("emberkit-device-").FullName;
        try
        {
            // Without a server the rig turns UpdateMode off, so this run leaves version 1 as the
            // device copy for the second rig.
            using (var first = new UpdateRig(null, device: device).WithBuiltIn(1, V1)) first.RunToEnd();
            using var rig = new UpdateRig(_server, device: device).WithBuiltIn(1, V1);
            // Three leftovers are planted: a working file for an unlisted name, one for a listed
            // name under another hash, and a partial file inside the device copy. The last belongs
            // to "big", whose bytes are the same in both versions.
            string stale = rig.WorkingFile("gone", "0123456789abcdef0123456789abcdef");
            string otherContent = rig.WorkingFile("a", "0123456789abcdef0123456789abcdef");
            string legacy = Path.Combine(rig.DeviceFolder, "big.part");
            foreach (var f in new[] { stale, otherContent, legacy })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, "left by a run that was stopped");
            }
            rig.RunToEnd();
            rig.AssertDeviceCopyMatches(list, 2);
            Assert.False(File.Exists(stale));
            Assert.False(File.Exists(otherContent));
            Assert.False(File.Exists(legacy));
            Assert.Equal("listed", File.ReadAllText(Path.Combine(rig.DeviceFolder, "kept.part")));
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }

    [Fact]
    public void A_run_stopped_after_a_file_was_replaced_then_a_server_rolled_back_never_keeps_new_bytes_under_the_old_hash()
    {
        var v2 = new Dictionary<string, byte[]> { ["a"] = Bytes("a v2"), ["big"] = Bytes("big v2") };
        _server.Publish(2, v2);
        // "big" never arrives, so the run is stopped with "a" already replaced and the device list written
        // at most at the start of the download.
        _server.Fault = async (ctx, r) =>
        {
            // The path leaves out the server name, so main and backup both hold the file back.
            if (r.Path != "vR1/r2/big") return false;
            try { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); } catch (OperationCanceledException) { }
            return true;
        };
        string device = Directory.CreateTempSubdirectory("emberkit-device-").FullName;
        try
        {
            using (var rig = new UpdateRig(_server, device: device).WithBuiltIn(1, V1))
            {
                rig.Start();
                string a = Path.Combine(rig.DeviceFolder, "a");
                // The new file replaces the old one by unlink and create, so a look between the two finds none.
                rig.FramesUntil(() => ReadIfThere(a) == "a v2", "the new bytes of a");
                // "a" now has version 2's bytes, so the list on disk must no longer give it
                // version 1's hash. Leaving the block disposes the rig mid-download, which is the
                // stop.
                rig.AssertListedFilesMatch();
            }
            // The server goes back to the first version under a newer stamp.
            _server.Fault = null;
            string list = _server.Publish(3, V1);
            using var again = new UpdateRig(_server, device: device).WithBuiltIn(1, V1);
            // Checked before the run, on what the stopped one left. Version 3 gives "a" its old
            // hash again: if the device list still paired that hash with "a v2", comparing the
            // lists would show no difference and the wrong bytes would stay.
            again.AssertListedFilesMatch();
            again.RunToEnd();
            again.AssertDeviceCopyMatches(list, 3);
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }

    [Fact]
    public void While_a_large_file_arrives_its_partial_file_holds_only_the_bytes_that_arrived()
    {
        var big = new byte[3 << 20];
        new Random(7).NextBytes(big);
        var v2 = new Dictionary<string, byte[]> { ["a"] = V1["a"], ["big"] = big };
        string list = _server.Publish(2, v2);
        bool cut = false;
        var sent = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        _server.Fault = async (ctx, r) =>
        {
            if (r.Path != "vR1/r2/big" || cut) return false;
            cut = true;
            ctx.Response.ContentLength = big.Length;
            await ctx.Response.Body.WriteAsync(big.AsMemory(0, 1 << 20));
            await ctx.Response.Body.FlushAsync();
            sent.SetResult();
            // Keeps the connection open while the test measures the partial file; the limit ends
            // the handler if the release never comes. The cut flag lets later requests through to
            // the tree.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(30));
            ctx.Abort();
            return true;
        };
        using var rig = new UpdateRig(_server).WithBuiltIn(1, V1);
        string partial = rig.WorkingFile("big", ResourceServer.Md5(big));
        rig.Start();
        // With >= a file created at its full 3145728 bytes would end the wait too, so the check
        // below would fail at once instead of the wait timing out.
        rig.FramesUntil(() => sent.Task.IsCompleted && File.Exists(partial) && new FileInfo(partial).Length >= 1 << 20, "the first MiB");
        // A process killed now leaves this file as it is: its length must be what arrived, not the whole size.
        Assert.Equal(1 << 20, new FileInfo(partial).Length);
        release.SetResult();
        rig.FramesUntil(() => rig.Ended, "UpdateEnd");
        rig.AssertDeviceCopyMatches(list, 2);
        // 1 << 20 is 1048576, so the last request asks only for what follows the first MiB: the
        // partial file is resumed, not started again.
        Assert.Equal("bytes=1048576-", _server.Requests.Where(r => r.Path == "vR1/r2/big").Last().Range);
    }

    private static string? ReadIfThere(string path)
    {
        // A missing file or folder raises a kind of IOException and gives null, which equals no
        // expected text, so the caller's wait goes on.
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
    }
}
