/*
 * Runs the update chain end to end: unpack the built-in files, ask the gate for a folder, compare
 * stamps, read the list, download what differs and record it. Each test publishes a version on a
 * local server, may install a fault or gate reply, and then drives a rig by frames until the chain
 * ends or a condition holds. The server's request log, the rig's messages and funnel steps, and
 * the device folder are then compared with what was published. The second class repeats this with
 * a public key in the build data, so that lists need a valid signature.
 */
using System.Text;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Network;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Update;

/// <summary>The update chain against a real server on 127.0.0.1, in fixed-step game time.</summary>
public sealed class UpdateChainTests : IAsyncLifetime
{
    private ResourceServer _server = null!;

    /// <summary>
    /// This is what the package holds. Rigs unpack it under stamp 1, so publishing stamp 2 leads to
    /// an update and publishing stamp 1 does not.
    /// </summary>
    private static readonly Dictionary<string, byte[]> BuiltIn = new()
    {
        ["data"] = Bytes("manifest v1"),
        ["lua/lua.pakra"] = Bytes("scripts v1"),
        ["ui/hello.pakra"] = Bytes("hello v1"),
    };

    // Version 2: one file changed, one new, one as before.
    private static readonly Dictionary<string, byte[]> Version2 = new()
    {
        ["data"] = Bytes("manifest v1"),
        ["lua/lua.pakra"] = Bytes("scripts v2 " + new string('x', 300_000)),
        ["ui/hello.pakra"] = Bytes("hello v1"),
        ["ui/new.pakra"] = Bytes("new in v2"),
    };

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this before the test method, so
    /// requests, faults and gate replies do not carry over between tests.
    /// </summary>
    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private UpdateRig Rig(string? settings = null) => new UpdateRig(_server, settings).WithBuiltIn(1, BuiltIn);

    [Fact]
    public void First_start_unpacks_then_downloads_only_the_changed_files_and_ends_with_the_servers_list_and_stamp()
    {
        string list = _server.Publish(2, Version2);
        using var rig = Rig();
        rig.RunToEnd();

        rig.AssertDeviceCopyMatches(list, 2);
        // The data file and ui/hello.pakra have the same bytes in both versions, so their hashes
        // match and they are not requested. Order is applied because the sequence of downloads is
        // not what is being checked.
        Assert.Equal(["vR1/r2/lua/lua.pakra", "vR1/r2/ui/new.pakra"], _server.FilesRequested().Order());
        Assert.Equal(["unzip_start", "unzip_complete", "http_start_1", "http_success_1", "update_start", "update_download", "update_end"], rig.Funnel());
        Assert.Equal("Go to Login", rig.MessagesNamed(NotiConst.UPDATE_MESSAGE)[^1]);
        Assert.Contains(rig.MessagesNamed(NotiConst.UPDATE_MESSAGE), m => m.StartsWith("Installing:", StringComparison.Ordinal));
        // The two files hold 300,011 and 9 bytes, 300,020 together. Divided by 1,048,576 that is
        // about 0.286, shown as 0.29M.
        Assert.Contains(rig.MessagesNamed(NotiConst.UPDATE_MESSAGE), m => m.StartsWith("Downloading:0.29M (", StringComparison.Ordinal));
        // The log text records one gate call that gave the folder, then a stamp request that
        // succeeded on its first try with 2.
        Assert.Contains("DrHtp:1 end\tDrHtp OK:vR1/r2/ end\tverDDN:0 end\tverDDN OK:2 end\t", Lua_NetworkManager.LogStr);
        Assert.Equal(1, ShellEnvironment.Settings!.GetInt("vemofirstupdateend"));
    }

    [Fact]
    public void Same_stamp_on_the_server_reads_no_list_and_a_second_start_does_not_unpack_again()
    {
        _server.Publish(1, BuiltIn);
        // The three rigs below share this folder, which is how a second and a third start of the
        // same installation are played. The test owns it and deletes it in the finally block.
        string device = Directory.CreateTempSubdirectory("emberkit-device-").FullName;
        try
        {
            using (var rig = new UpdateRig(_server, device: device).WithBuiltIn(1, BuiltIn))
            {
                rig.RunToEnd();
                Assert.Equal(["unzip_start", "unzip_complete", "http_start_1", "http_success_1", "update_start", "update_end"], rig.Funnel());
            }
            // No list names this file, so it survives only if the next start leaves the device
            // copy alone.
            string marker = Path.Combine(device, "demo", "kept.txt");
            File.WriteAllText(marker, "a file an unpacking would delete");
            using (var again = new UpdateRig(_server, device: device).WithBuiltIn(1, BuiltIn))
            {
                again.RunToEnd();
                Assert.Equal(["http_start_1", "http_success_1", "update_start", "update_end"], again.Funnel());
            }
            Assert.True(File.Exists(marker));
            // A newer package replaces the device copy, files it does not list included.
            using (var newer = new UpdateRig(_server, device: device).WithBuiltIn(3, BuiltIn))
            {
                newer.RunToEnd();
                // Only the first two steps are compared, because the chain goes on to the server
                // after unpacking.
                Assert.Equal(["unzip_start", "unzip_complete"], newer.Funnel()[..2]);
            }
            Assert.False(File.Exists(marker));
            // This covers all three starts. In the last one the device has stamp 3 and the server
            // still has 1, so an older server stamp does not cause the list to be read either.
            Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith("files.txt", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }

    public static TheoryData<string> Faults => ["500", "reset", "truncated", "wrong bytes", "stalled", "main down"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_server_is_retried_until_the_update_completes_and_no_wrong_file_is_recorded(string fault)
    {
        string list = _server.Publish(2, Version2);
        // Counts requests for update files only. It is raised with Interlocked because the server
        // may handle requests on several threads at once.
        int failures = 0;
        _server.Fault = async (ctx, r) =>
        {
            bool isFile = !r.Path.EndsWith(".txt", StringComparison.Ordinal);
            // With "main down" each request to main fails and the others are served normally. In
            // the other cases .txt requests pass, the first three file requests fail and the
            // fourth onwards succeed; the short circuit keeps .txt requests out of the count.
            if (fault == "main down" ? r.Server != "main" : !isFile || Interlocked.Increment(ref failures) > 3) return false;
            switch (fault)
            {
                case "500" or "main down":
                    ctx.Response.StatusCode = 500;
                    return true;
                case "reset":
                    ctx.Abort();
                    return true;
                case "stalled":
                    await ctx.Response.Body.WriteAsync(new byte[10]);
                    await ctx.Response.Body.FlushAsync();
                    // The wait is far longer than the one-second limit set below, so the client
                    // gives up first. Its disconnect cancels the delay, and the exception is
                    // swallowed because that is the expected end.
                    try { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); } catch (OperationCanceledException) { }
                    return true;
                case "truncated":
                    // Promising 1000 bytes and sending 10 makes the body end early, which the
                    // client must not take for a complete file.
                    ctx.Response.ContentLength = 1000;
                    await ctx.Response.Body.WriteAsync(new byte[10]);
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    return true;
                default:
                    // This is a complete reply with a success status, so only comparing the
                    // content with the list can reveal the fault.
                    await ctx.Response.WriteAsync("not the file you asked for");
                    return true;
            }
        };
        using var rig = Rig();
        rig.Manager.fileTimeOut = 1; // real seconds: a stalled transfer gives up quickly
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
        string expected = fault == "wrong bytes" ? "An update file arrived damaged." : "The current network is unstable!";
        // With "main down" the failures also hit the small text requests, so no particular message
        // is demanded in that case.
        if (fault != "main down") Assert.Contains(rig.MessagesNamed(NotiConst.UPDATE_MESSAGE), m => m == expected);
        // Working files must be gone after a completed update, including those left by failed
        // attempts.
        Assert.Empty(Directory.EnumerateFiles(rig.DeviceFolder, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_cut_transfer_resumes_with_a_range_request_from_the_bytes_it_kept()
    {
        string list = _server.Publish(2, Version2);
        using var rig = Rig();
        // The working file's path depends on the hash as well as the name, so the hash of the new
        // version is needed to find it.
        string partial = rig.WorkingFile("lua/lua.pakra", ResourceServer.Md5(Version2["lua/lua.pakra"]));
        bool cut = false;
        _server.Fault = async (ctx, r) =>
        {
            if (r.Path != "vR1/r2/lua/lua.pakra" || cut) return false;
            cut = true;
            var bytes = Version2["lua/lua.pakra"];
            // The full length of 300,011 bytes is announced while only 100,000 are sent, so the
            // client can tell that the transfer is incomplete.
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, 100_000));
            await ctx.Response.Body.FlushAsync();
            // The reset drops whatever is still in flight: cut only once the client has stored all it was sent
            // (however long a busy machine takes for that).
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (PartialLength(partial) < 100_000 && DateTime.UtcNow < deadline) await Task.Delay(5);
            ctx.Abort();
            return true;
        };
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
        var tries = _server.Requests.Where(r => r.Path == "vR1/r2/lua/lua.pakra").ToArray();
        // The first attempt asks for the whole file. The second goes to the other server and
        // starts at offset 100,000, which is the number of bytes already stored.
        Assert.Equal([("main", "1", null), ("backup", "2", "bytes=100000-")], tries.Select(t => (t.Server, t.Count, t.Range)));
    }

    [Fact]
    public void A_file_that_cannot_be_stored_is_a_failed_transfer_with_its_own_status_and_is_never_recorded()
    {
        string list = _server.Publish(2, Version2);
        using var rig = Rig();
        string blocked = Path.Combine(rig.DeviceFolder, "ui", "new.pakra");
        // A folder where the file should go, made once the download has started (before it, the run would
        // clear it away as something the new list does not name): the finished file cannot be moved into place.
        var madeBlocker = new TaskCompletionSource();
        // The handler returns false each time, so the server delivers the real file and the
        // failure lies only in storing it. The completion source serves as a once-only flag;
        // without the check a retry would call SetResult again, which throws.
        _server.Fault = (ctx, r) =>
        {
            if (r.Path == "vR1/r2/ui/new.pakra" && !madeBlocker.Task.IsCompleted)
            {
                Directory.CreateDirectory(blocked);
                madeBlocker.SetResult();
            }
            return Task.FromResult(false);
        };
        rig.Start();
        const string SaveFail = "Cannot save the update. Free some storage space.";
        rig.FramesUntil(() => rig.MessagesNamed(NotiConst.UPDATE_MESSAGE).Contains(SaveFail), "the storage status");
        // The device list is read while the file is still blocked. An entry here would make a
        // later start believe that the file is present.
        Assert.DoesNotContain("ui/new.pakra", File.ReadAllText(Path.Combine(rig.DeviceFolder, ResourceList.FileName)));
        Assert.False(rig.Ended);
        // The chain is still retrying at this point, so removing the folder is enough to let it
        // finish. The delete is not recursive and would throw if anything had been written inside.
        Directory.Delete(blocked);
        rig.FramesUntil(() => rig.Ended, "UpdateEnd");
        rig.AssertDeviceCopyMatches(list, 2);
    }

    [Fact]
    public void A_newer_stamp_with_the_same_hashes_downloads_nothing_but_still_takes_the_servers_list_and_stamp()
    {
        string list = _server.Publish(2, BuiltIn);
        using var rig = Rig();
        rig.RunToEnd();
        Assert.Empty(_server.FilesRequested());
        rig.AssertDeviceCopyMatches(list, 2);
        // The update_download step appears although nothing was fetched: it follows from the newer
        // stamp, not from the number of files. With an equal stamp it is absent.
        Assert.Equal(["update_start", "update_download", "update_end"], rig.Funnel()[^3..]);
    }

    [Fact]
    public void A_file_failing_twice_goes_to_main_backup_and_main_again_with_its_attempt_number()
    {
        string list = _server.Publish(2, Version2);
        int failures = 0;
        _server.Fault = (ctx, r) =>
        {
            // The path is tested first, so only requests for this file are counted. The first two
            // get a 503 and the third is served.
            if (r.Path != "vR1/r2/ui/new.pakra" || ++failures > 2) return Task.FromResult(false);
            ctx.Response.StatusCode = 503;
            return Task.FromResult(true);
        };
        using var rig = Rig();
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
        Assert.Equal([("main", "1"), ("backup", "2"), ("main", "3")],
            _server.Requests.Where(r => r.Path == "vR1/r2/ui/new.pakra").Select(r => (r.Server, r.Count)));
        // Each retry is one more entry: two files and two retries count as four.
        Assert.Contains(rig.MessagesNamed(NotiConst.UPDATE_MESSAGE), m => m.Contains("(4/4) 100.00%", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gate_is_asked_three_times_then_the_directory_file_alternates_between_main_and_backup()
    {
        _server.Publish(1, BuiltIn);
        // The gate gives this refusal on each call, which forces the chain to fall back to the
        // directory file.
        _server.Gate = _ => "{\"code\":9999}";
        int dirTries = 0;
        _server.Fault = (ctx, r) =>
        {
            // Only the first request for the directory file fails, so the second try, sent to the
            // backup, succeeds.
            if (r.Path != DirectoryText.FileName || ++dirTries > 1) return Task.FromResult(false);
            ctx.Response.StatusCode = 404;
            return Task.FromResult(true);
        };
        using var rig = Rig();
        rig.RunToEnd();
        Assert.Equal(3, _server.GateCalls);
        Assert.Equal(["main", "backup"], _server.Requests.Where(r => r.Path == DirectoryText.FileName).Select(r => r.Server));
        Assert.Contains("DrHtp:3 end\tDrHtp Error:{\"code\":9999}) end\tDrDDN:0 end\tDrDDN:1 end\tDrDDN OK:vR1/r1/ end\t", Lua_NetworkManager.LogStr);
        // Four messages are expected: one for each of the three refused gate calls and one for the
        // directory file's 404. Subtracting one leaves the three from the gate.
        Assert.Equal(3, rig.MessagesNamed(NotiConst.UPDATE_MESSAGE).Count(m => m == Lua_GameManager.UpdateFailText) - 1);
    }

    [Theory]
    [InlineData("{\"code\":0,\"param\":\"vR1:..\"}")]
    [InlineData("{\"code\":0,\"param\":\"vR1:r1/../../etc\"}")]
    [InlineData("{\"code\":0,\"param\":\"vR1:r1#vR1:r2\"}")]
    [InlineData("{\"code\":0,\"param\":\"vR1:%2e%2e\"}")]
    [InlineData("{\"code\":0,\"param\":\"vR1:r1%2f..%2f..\"}")]
    [InlineData("{\"code\":0,\"param\":\"vR1:r1?x\"}")]
    [InlineData("{\"code\":0}")]
    [InlineData("[1,2]")]
    public void A_gate_reply_that_names_no_plain_folder_is_a_failed_attempt(string reply)
    {
        _server.Publish(1, BuiltIn);
        // Only the first call gets the bad reply. Null lets the server give its normal answer, so
        // the second call succeeds and the chain can finish.
        _server.Gate = n => n == 1 ? reply : null;
        using var rig = Rig();
        rig.RunToEnd();
        Assert.Equal(2, _server.GateCalls);
        Assert.Equal("vR1/r1/", rig.Manager.ServerResourceDir);
    }

    [Theory]
    [InlineData("ui/|x|5")]
    [InlineData("%2e%2e/a|x|5")]
    [InlineData("ui/%2E%2e/%2e%2e/a|x|5")]
    [InlineData("ui%2f..%2fa|x|5")]
    [InlineData("ui/a#b|x|5")]
    [InlineData("ui/a?b|x|5")]
    [InlineData("ui/a\u0001b|x|5")]
    [InlineData("ui|x|5")]
    [InlineData("ui//a|x|5")]
    [InlineData("./a|x|5")]
    [InlineData("../a|x|5")]
    [InlineData("a|x|-5")]
    [InlineData("a|x|1\na|y|2")]
    public void A_server_list_with_an_entry_that_is_not_a_plain_file_is_never_applied(string entry)
    {
        _server.Publish(2, Version2);
        // The line is appended after publishing, so the rest of the list is valid and the one bad
        // entry must be enough to refuse it. "ui|x|5" is refused because ui is already the folder
        // of other entries, and the last row because it repeats a name.
        File.AppendAllText(Path.Combine(_server.Root, "android", "vR1", "r2", ResourceList.FileName), "\n" + entry);
        using var rig = Rig();
        rig.Start();
        // Waiting for a third request shows that the list was refused and asked for again, not
        // merely that it is still being read. The server may have received more by the time the
        // count is checked.
        rig.FramesUntil(() => _server.Requests.Count(r => r.Path.EndsWith(ResourceList.FileName, StringComparison.Ordinal)) >= 3, "three list requests");
        Assert.False(rig.Ended);
        Assert.Empty(_server.FilesRequested());
        // The stamp must stay at 1; a stamp of 2 would make the next start treat the old files as
        // up to date.
        Assert.Equal("1", File.ReadAllText(Path.Combine(rig.DeviceFolder, VersionStamp.FileName)));
    }

    [Fact]
    public void Entries_naming_the_updates_own_files_are_skipped_in_both_lists_with_a_line_for_each()
    {
        // The server list names three files that the update itself writes. Downloading them like
        // ordinary files would overwrite the device's own records.
        var withOwn = new Dictionary<string, byte[]>(Version2) { ["versiontime.txt"] = Bytes("2"), ["files.txt"] = Bytes("x|y"), ["files.txt.sig"] = Bytes("z") };
        string list = _server.Publish(2, withOwn);
        using var rig = new UpdateRig(_server).WithBuiltIn(1, new Dictionary<string, byte[]>(BuiltIn) { ["versiontime.txt"] = Bytes("1") });
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
        Assert.DoesNotContain(_server.FilesRequested(), p => p.EndsWith(".txt", StringComparison.Ordinal) || p.EndsWith(".sig", StringComparison.Ordinal));
        Assert.Equal(["vR1/r2/lua/lua.pakra", "vR1/r2/ui/new.pakra"], _server.FilesRequested().Order());
        Assert.Single(rig.Shell.LogLines("versiontime.txt 不下载"));
        // The three names give three lines: versiontime.txt has its own wording above, and the
        // other two share this one.
        Assert.Equal(2, rig.Shell.LogLines("a file the update writes itself; it is not downloaded").Count());
        // The built-in list names only versiontime.txt of these, so unpacking logs a single line.
        Assert.Single(rig.Shell.LogLines("a file the update writes itself; it is not copied"));
    }

    [Fact]
    public void A_file_that_became_a_folder_and_a_folder_that_became_a_file_make_way_for_the_new_list()
    {
        // Here foo is a file and dir a folder with a nested folder; in v2 the two swap roles. The
        // old foo must go before foo/bar can be created, and the whole dir tree before the file
        // dir can be stored.
        var v1 = new Dictionary<string, byte[]> { ["foo"] = Bytes("foo, a file"), ["dir/x"] = Bytes("x in dir"), ["dir/sub/y"] = Bytes("y"), ["keep"] = Bytes("k") };
        var v2 = new Dictionary<string, byte[]> { ["foo/bar"] = Bytes("bar in the folder foo"), ["dir"] = Bytes("dir, a file now"), ["keep"] = Bytes("k") };
        string list = _server.Publish(2, v2);
        using var rig = new UpdateRig(_server).WithBuiltIn(1, v1);
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
        Assert.DoesNotContain(rig.MessagesNamed(NotiConst.UPDATE_MESSAGE), m => m.StartsWith("Cannot save", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_build_ends_during_Init_without_touching_a_file()
    {
        using var rig = new UpdateRig(_server, "\"DebugMode\": true").WithBuiltIn(1, BuiltIn);
        rig.Start();
        // No frame has run yet, so the end must come from the start call itself.
        Assert.True(rig.Ended);
        Assert.Empty(rig.MessagesNamed(NotiConst.UPDATE_ISLOADSASSET));
        // The extra frames would reveal work that had only been put off to a later frame.
        rig.Frames(30);
        Assert.False(Directory.Exists(rig.DeviceFolder));
    }

    [Fact]
    public void Without_update_mode_the_copy_is_unpacked_and_ready_without_asking_any_server()
    {
        // A null server gives a rig without update mode. There is no server list to compare with,
        // so the device files are checked against their own list at the end.
        using var rig = new UpdateRig(null).WithBuiltIn(1, BuiltIn);
        rig.RunToEnd();
        Assert.Empty(_server.Requests);
        Assert.Equal(["unzip_start", "unzip_complete"], rig.Funnel());
        rig.AssertListedFilesMatch();
    }

    [Fact]
    public void A_built_in_file_that_is_missing_fails_the_unpacking_and_stops_the_chain()
    {
        using var rig = new UpdateRig(null).WithBuiltIn(1, BuiltIn);
        // The file is deleted after the built-in list was written, so the list still names it and
        // the copy fails on that entry.
        File.Delete(Path.Combine(rig.DataFolder, "ui", "hello.pakra"));
        rig.Start();
        rig.FramesUntil(() => rig.Funnel().Contains("unzip_failed"), "unzip_failed");
        rig.Frames(60);
        Assert.False(rig.Ended);
        Assert.StartsWith("Installing Failed!", rig.MessagesNamed(NotiConst.UPDATE_MESSAGE)[^1]);
        // Without a stamp, the incomplete copy is not recorded as an unpacked version.
        Assert.False(File.Exists(Path.Combine(rig.DeviceFolder, VersionStamp.FileName)));
    }

    [Fact]
    public void Without_network_the_status_says_so_and_the_chain_waits_until_it_returns()
    {
        _server.Publish(1, BuiltIn);
        using var rig = Rig();
        rig.Reachable = false;
        rig.Start();
        rig.FramesUntil(() => rig.Funnel().Contains("unzip_complete"), "unpacking");
        rig.Frames(120);
        Assert.Equal(0, _server.GateCalls);
        // Two messages over at least 120 frames show that the check repeats at an interval and not
        // on each frame.
        Assert.Equal(2, rig.MessagesNamed(NotiConst.UPDATE_MESSAGE).Count(m => m == "Network Error! Please check your connection."));
        rig.Reachable = true;
        rig.FramesUntil(() => rig.Ended, "UpdateEnd");
    }

    /// <summary>
    /// The rows sit on both sides of the borders at 10, 20 and 1000. The interval is not steadily
    /// rising: it drops from 6 at 10 files to 3 at 11, and from 21 files on it stays at 10 until
    /// 1000 is passed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(10, 6)]
    [InlineData(11, 3)]
    [InlineData(20, 6)]
    [InlineData(21, 10)]
    [InlineData(1000, 10)]
    [InlineData(1001, 20)]
    public void The_device_list_is_saved_at_an_interval_that_grows_with_the_run(int n, int interval) =>
        Assert.Equal(interval, TransferRoutine.SaveInterval(n));

    [Fact]
    public void With_25_files_the_device_list_is_written_three_times()
    {
        var files = Enumerable.Range(0, 25).ToDictionary(i => "f/" + i, i => Bytes("file " + i));
        string list = _server.Publish(2, files);
        using var rig = Rig();
        rig.RunToEnd();
        // With an interval of 10, 25 files give a save after 10, one after 20 and a last one for
        // the remaining five.
        Assert.Equal(3, rig.Manager.State.LastWriteCount);
        rig.AssertDeviceCopyMatches(list, 2);
    }

    /// <summary>
    /// The working file does not exist until the client has stored something, and reading the
    /// length of a missing file would throw, so the polling loop gets zero instead.
    /// </summary>
    private static long PartialLength(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;
}

/// <summary>Signed server lists: with a public key in the build data only a list signed for its stamp is applied.</summary>
public sealed class SignedListTests : IAsyncLifetime
{
    /// <summary>
    /// One fresh key pair serves all tests of the class; the private half signs lists and the
    /// public half goes into the build data.
    /// </summary>
    private static readonly (string Private, string Public) Keys = UpdateSignature.NewKeyPair();
    private ResourceServer _server = null!;

    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static readonly Dictionary<string, byte[]> V1 = new() { ["a"] = "a1"u8.ToArray() };
    private static readonly Dictionary<string, byte[]> V2 = new() { ["a"] = "a2"u8.ToArray(), ["b"] = "b2"u8.ToArray() };

    private UpdateRig Rig()
    {
        var rig = new UpdateRig(_server).WithBuiltIn(1, V1);
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json"));
        // The key is inserted as the first property: the text supplies a new opening brace and
        // [1..] drops the old one, which is why leading white space is trimmed first. The key is
        // not escaped, so it must hold no quotes or line breaks, and the build data needs at least
        // one property after the comma.
        BuildData.Use(BuildData.Parse("{\"updatePublicKey\": \"" + Keys.Public + "\"," + json.TrimStart()[1..], "test build data"));
        return rig;
    }

    /// <summary>
    /// The path is fixed to folder r2, so it fits only tests that publish stamp 2.
    /// </summary>
    private string SigFile => Path.Combine(_server.Root, "android", "vR1", "r2", UpdateSignature.FileName);

    [Fact]
    public void A_list_signed_for_its_stamp_is_applied()
    {
        string list = _server.Publish(2, V2, Keys.Private);
        using var rig = Rig();
        rig.RunToEnd();
        rig.AssertDeviceCopyMatches(list, 2);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("signed for another stamp")]
    [InlineData("signed for another ResVersion")]
    [InlineData("signed for another app")]
    [InlineData("list changed after signing")]
    [InlineData("signed with another key")]
    [InlineData("not base64")]
    public void A_list_without_a_valid_signature_is_never_applied(string how)
    {
        // Each case starts from a correctly signed list and spoils one thing, so a refusal can be
        // put down to that thing alone.
        string list = _server.Publish(2, V2, Keys.Private);
        var bytes = Encoding.UTF8.GetBytes(list);
        switch (how)
        {
            // The re-signed cases below use the real list bytes and change only the stamp, the
            // version, the app or the key.
            case "missing": File.Delete(SigFile); break;
            // An old signed list served again under a newer stamp: the signature names the old stamp.
            case "signed for another stamp": File.WriteAllText(SigFile, UpdateSignature.Sign(Keys.Private, new(ResourceServer.AppName, "R1", 1), bytes)); break;
            // A list signed for another resource version (or another app) copied into this one's folder.
            case "signed for another ResVersion": File.WriteAllText(SigFile, UpdateSignature.Sign(Keys.Private, new(ResourceServer.AppName, "R2", 2), bytes)); break;
            case "signed for another app": File.WriteAllText(SigFile, UpdateSignature.Sign(Keys.Private, new("Other", "R1", 2), bytes)); break;
            case "list changed after signing": File.AppendAllText(Path.Combine(_server.Root, "android", "vR1", "r2", ResourceList.FileName), "\nc|x|1"); break;
            case "signed with another key": File.WriteAllText(SigFile, UpdateSignature.Sign(UpdateSignature.NewKeyPair().PrivateKeyPem, new(ResourceServer.AppName, "R1", 2), bytes)); break;
            default: File.WriteAllText(SigFile, "%%%"); break;
        }
        using var rig = Rig();
        rig.Start();
        // Three requests show that the refusal leads to new attempts and never to accepting the
        // list unsigned.
        rig.FramesUntil(() => _server.Requests.Count(r => r.Path.EndsWith(UpdateSignature.FileName, StringComparison.Ordinal)) >= 3, "three signature requests");
        Assert.False(rig.Ended);
        Assert.Empty(_server.FilesRequested());
        Assert.Equal("1", File.ReadAllText(Path.Combine(rig.DeviceFolder, VersionStamp.FileName)));
    }

    [Fact]
    public void Build_data_with_a_key_that_is_not_a_P256_public_key_is_refused()
    {
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json"));
        // The exception comes from Parse, so a bad key stops the build data from loading instead
        // of showing up at the first update. The message must name the setting.
        var ex = Assert.Throws<ShellConfigurationException>(() => BuildData.Parse("{\"updatePublicKey\": \"AAAA\"," + json.TrimStart()[1..], "test build data"));
        Assert.Contains("updatePublicKey", ex.Message);
    }
}
