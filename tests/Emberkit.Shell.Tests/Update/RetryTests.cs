/*
 * Publishes lists whose files are missing or do not match their hash, then steps the update and
 * counts the requests that reach the server. Pauses are measured in game time read from the rig's
 * host, so each test notes a time when the download starts and steps frames until enough has
 * passed. The last test asks RetryPolicy for its delays directly, without a server.
 */
using System.Text;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Tests.Update;

/// <summary>Failed files are retried politely (growing pauses, a bound on the rate) and each kind of failure says what it is.</summary>
public sealed class RetryTests : IAsyncLifetime
{
    private ResourceServer _server = null!;

    public async Task InitializeAsync() => _server = await ResourceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Holds none of the published version 2 content, so every test has something to download.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V1 = new() { ["a"] = Bytes("a v1") };

    /// <summary>Starts the chain and steps frames until the download has started; returns the game time then.</summary>
    private static double StartDownload(UpdateRig rig)
    {
        // Waits for the log line that marks the start of the download, so unpacking and fetching
        // the list do not count towards the pauses measured from the returned time.
        rig.Start();
        rig.FramesUntil(() => rig.Shell.LogLines("开始下载:").Any(), "the download");
        return rig.Shell.Host.Time.Time;
    }

    private static void RunUntilGameTime(UpdateRig rig, double time) =>
        rig.FramesUntil(() => rig.Shell.Host.Time.Time >= time, "game time " + time);

    /// <summary>
    /// Gives the server name of each request for one path, in order of arrival, so both the count
    /// and the alternation can be checked.
    /// </summary>
    private string[] Requests(string path) => [.. _server.Requests.Where(r => r.Path == path).Select(r => r.Server)];

    [Fact]
    public void A_file_missing_forever_is_asked_for_less_and_less_often_alternating_servers_and_says_it_is_missing()
    {
        _server.Publish(2, new Dictionary<string, byte[]> { ["a"] = Bytes("a v2"), ["gone"] = Bytes("never there") });
        // Deleted after publishing, so the list still names the file and each request for it
        // fails.
        File.Delete(Path.Combine(_server.Root, "android", "vR1", "r2", "gone"));
        using var rig = new UpdateRig(_server).WithBuiltIn(1, V1);
        double start = StartDownload(rig);
        // The shortest possible pauses add up to 5.625 s. The bound of 5.6 below leaves a little
        // room because start is read on a frame boundary.
        rig.FramesUntil(() => Requests("vR1/r2/gone").Length >= 5, "five requests");
        // Four pauses of at least 0.375, 0.75, 1.5 and 3 s lie between the first and the fifth request.
        Assert.True(rig.Shell.Host.Time.Time - start >= 5.6, "the fifth request came after " + (rig.Shell.Host.Time.Time - start) + " s");
        Assert.Equal(["main", "backup", "main", "backup"], Requests("vR1/r2/gone")[..4]);
        RunUntilGameTime(rig, start + 60);
        // 0.5, 1, 2, 4, 8, 16, 30 s pauses (a quarter either way): at most nine requests in a minute, not 1,800.
        Assert.InRange(Requests("vR1/r2/gone").Length, 5, 9);
        Assert.Contains("An update file is missing on the server.", rig.MessagesNamed(NotiConst.UPDATE_MESSAGE));
        Assert.DoesNotContain("The current network is unstable!", rig.MessagesNamed(NotiConst.UPDATE_MESSAGE));
        // A file that never arrives keeps the update open instead of letting it end incomplete.
        Assert.False(rig.Ended);
    }

    [Fact]
    public void Ten_files_missing_together_stay_within_the_runs_retry_rate()
    {
        // All ten fail at about the same time, so their separate pauses alone would not limit the
        // total. This tests the limit they share.
        var files = Enumerable.Range(0, 10).ToDictionary(i => "gone/" + i, i => Bytes("never there " + i));
        _server.Publish(2, files);
        Directory.Delete(Path.Combine(_server.Root, "android", "vR1", "r2", "gone"), recursive: true);
        using var rig = new UpdateRig(_server).WithBuiltIn(1, V1);
        StartDownload(rig);
        rig.FramesUntil(() => _server.FilesRequested().Length >= 10, "the ten first attempts");
        RunUntilGameTime(rig, rig.Shell.Host.Time.Time + 20);
        // With a burst of ten and four retries a second over 20 s, the upper bound is 10 + 10 + 80
        // + 1 = 101 requests.
        int requests = _server.FilesRequested().Length;
        // Ten first attempts, then at most a burst of ten retries and four a second.
        Assert.InRange(requests, 10, 10 + (int)(RetryPolicy.Burst + RetryPolicy.RetriesPerSecond * 20) + 1);
    }

    [Fact]
    public void A_hash_column_that_is_not_the_files_MD5_says_the_file_arrived_damaged_and_never_records_it()
    {
        _server.Publish(2, new Dictionary<string, byte[]> { ["a"] = Bytes("a v2") });
        string listFile = Path.Combine(_server.Root, "android", "vR1", "r2", ResourceList.FileName);
        // The size of 4 is right for "a v2" and only the hash is wrong, so the file arrives
        // complete and fails on its content.
        File.WriteAllText(listFile, "a|" + ResourceServer.Md5(Bytes("something else")) + "|4");
        using var rig = new UpdateRig(_server).WithBuiltIn(1, V1);
        double start = StartDownload(rig);
        rig.FramesUntil(() => Requests("vR1/r2/a").Length >= 2, "a retry");
        RunUntilGameTime(rig, start + 10);
        Assert.Contains("An update file arrived damaged.", rig.MessagesNamed(NotiConst.UPDATE_MESSAGE));
        // Even the shortest pauses put the fifth request at 5.625 s and the sixth at 11.625 s, so
        // six is a loose limit for ten seconds.
        Assert.InRange(Requests("vR1/r2/a").Length, 2, 6);
        rig.AssertListedFilesMatch();
        Assert.False(rig.Ended);
    }

    /// <summary>
    /// Attempt 2 is the first retry: 0.5 s, a quarter either way, gives 0.375 to 0.625. Attempt 8
    /// would be 32 s and is capped at 30; its upper limit of 30 shows that the spread never goes
    /// past the cap. Attempt 40 checks that repeated doubling does not overflow.
    /// </summary>
    [Theory]
    [InlineData(2, 0.375, 0.625)]
    [InlineData(3, 0.75, 1.25)]
    [InlineData(4, 1.5, 2.5)]
    [InlineData(8, 22.5, 30)]
    [InlineData(40, 22.5, 30)]
    public void The_pause_before_an_attempt_doubles_from_half_a_second_to_a_cap(int attempt, double low, double high)
    {
        // A fixed seed makes the hundred draws the same on every run.
        var policy = new RetryPolicy(new Random(1));
        for (int i = 0; i < 100; i++) Assert.InRange(policy.DelayFor(attempt), low, high);
    }
}
