/*
 * Drives Lua_ThreadManager inside a stepped shell host. Tests hand it jobs with AddEvent; these
 * run on other threads, and their reports come back through a callback while the host steps
 * frames. StepUntil therefore has to keep stepping, since merely waiting would never deliver a
 * report. The callbacks write to one list, which the tests read together with the shell's log to
 * see what succeeded, what failed and on which thread each report arrived.
 */
using System.Diagnostics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;
using Emberkit.Shell.Tests.Support;
using Emberkit.Shell.Update;
using Emberkit.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Update;

public sealed class TransferWorkerTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly Lua_ThreadManager _worker;
    /// <summary>
    /// A plain list is enough because reports are expected on the main thread, which is also the
    /// one reading it. The flag in each entry lets tests verify that.
    /// </summary>
    private readonly List<(string Callback, string Report, bool OnMainThread)> _reports = new();

    public TransferWorkerTests()
    {
        _worker = new SceneObject("GameManager").AttachComponent<Lua_ThreadManager>();
        _shell.Host.Step(); // first frame: the worker starts
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The thread is checked when the report arrives, not when the callback is made. The name tells
    /// which of several callbacks received it.
    /// </summary>
    private Action<NotiData> Callback(string name) => d => _reports.Add((name, d.ToString(), _shell.Host.IsMainThread));

    private static ThreadEvent Job(string key, params object?[] args) => new() { Key = key, evParams = args.ToList() };

    /// <summary>
    /// Steps frames until done holds, for at most ten seconds, then fails the test if it still does
    /// not.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        // The worker and the transfers run on their own threads; frames step until their reports are back.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _shell.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the worker did not report in time");
    }

    /// <summary>
    /// Three jobs are queued: one with an unknown key, one download without a target path and one
    /// extraction. Only the extraction reports, and its report goes to the callback passed last.
    /// </summary>
    [Fact]
    public void Jobs_run_in_order_bad_ones_are_logged_or_ignored_and_every_report_goes_to_the_last_callback_on_the_main_thread()
    {
        Assert.True(_worker.IsWorkerRunning);
        _worker.AddEvent(Job("SomethingElse", 1), Callback("first"));
        _worker.AddEvent(Job(ThreadEvent.UpdateDownload, "http://127.0.0.1:1/x"), Callback("first"));
        _worker.AddEvent(Job(ThreadEvent.UpdateExtract, "a", "b", "c"), Callback("second"));
        StepUntil(() => _reports.Count == 1);
        // Extra frames give any surplus report a chance to arrive before the exact comparison
        // below.
        for (int i = 0; i < 5; i++) _shell.Host.Step();

        Assert.Equal([("second", "UpdateDownload null", true)], _reports);
        Assert.Single(_shell.LogLines("Warning Thread evParams: >>3"));
        var error = Assert.Single(_shell.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains("needs an address and a target path", error);
    }

    [Fact]
    public async Task A_download_lands_whole_under_its_path_with_speed_reports_and_a_failed_one_leaves_nothing()
    {
        // Random content, so missing or misplaced bytes would show in the comparison.
        var payload = new byte[300_000];
        new Random(3).NextBytes(payload);
        await using var server = await LocalServer.StartAsync(app =>
        {
            app.MapGet("/ok.bin", () => Results.Bytes(payload));
            app.MapGet("/missing.bin", () => Results.NotFound());
            app.MapGet("/cut.bin", async (HttpContext ctx) =>
            {
                // Promises the full length, sends 1,000 bytes and drops the connection, so the
                // client has a partial body when the transfer fails.
                ctx.Response.ContentLength = payload.Length;
                await ctx.Response.Body.WriteAsync(payload.AsMemory(0, 1000));
                ctx.Abort();
            });
        });
        string ok = Path.Combine(_shell.Root, "down", "ok.bin");
        string missing = Path.Combine(_shell.Root, "down", "missing.bin");
        string cut = Path.Combine(_shell.Root, "down", "cut.bin");
        // Both failing downloads are queued before the good one, which shows that a failure does
        // not stop the jobs behind it.
        _worker.AddEvent(Job(ThreadEvent.UpdateDownload, server.Url("/missing.bin"), missing), Callback("c"));
        _worker.AddEvent(Job(ThreadEvent.UpdateDownload, server.Url("/cut.bin"), cut), Callback("c"));
        // The address is passed as a Uri here and as a string above; the worker has to accept
        // both.
        _worker.AddEvent(Job(ThreadEvent.UpdateDownload, new Uri(server.Url("/ok.bin")), ok), Callback("c"));
        // Failures appear only in the log, so the wait needs the good file's report and two log
        // lines. Otherwise the checks on missing files could run too early.
        StepUntil(() => _reports.Any(r => r.Report.StartsWith("UpdateDownload", StringComparison.Ordinal))
            && _shell.LogLines("download of").Count() == 2);

        Assert.Equal(payload, File.ReadAllBytes(ok));
        Assert.Equal("UpdateDownload " + ok, Assert.Single(_reports, r => r.Report.StartsWith("UpdateDownload", StringComparison.Ordinal)).Report);
        var progress = _reports.Where(r => r.Report.StartsWith("UpdateProgress", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, r => Assert.Matches(@"^UpdateProgress \d+\.\d\d kb/s$", r.Report));
        Assert.All(_reports, r => Assert.True(r.OnMainThread));
        // The partial file must be gone as well, not only the final name.
        Assert.False(File.Exists(missing) || File.Exists(cut) || File.Exists(cut + ".part"));
    }

    /// <summary>
    /// The same self-signed server is used twice. Its certificate is refused at first, then
    /// accepted once the host's check is told to recognise it, which proves that downloads consult
    /// that check.
    /// </summary>
    [Fact]
    public async Task Downloads_go_through_the_hosts_connections_and_its_certificate_check()
    {
        using var certificate = TestCertificate.SelfSigned();
        await using var server = await LocalServer.StartAsync(app => app.MapGet("/f.bin", () => Results.Bytes([1, 2, 3])), certificate);
        string refused = Path.Combine(_shell.Root, "down", "refused.bin");
        string pinned = Path.Combine(_shell.Root, "down", "pinned.bin");
        _worker.AddEvent(Job(ThreadEvent.UpdateDownload, server.Url("/f.bin"), refused), Callback("c"));
        StepUntil(() => _shell.LogLines("download of").Any());
        Assert.False(File.Exists(refused));

        string hash = certificate.GetCertHashString();
        // Accepts this one certificate by its hash. It is set after the refusal and before the
        // next job is added, so only the second download sees it.
        ServerCertificateCheck.Of(_shell.Host).Custom = (_, cert, _, _) => cert?.GetCertHashString() == hash;
        _worker.AddEvent(Job(ThreadEvent.UpdateDownload, server.Url("/f.bin"), pinned), Callback("c"));
        StepUntil(() => _reports.Any(r => r.Report == "UpdateDownload " + pinned));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(pinned));
    }

    /// <summary>
    /// Covers both ways of posting work to the main thread, a plain action and a coroutine, and
    /// then the end of the worker thread.
    /// </summary>
    [Fact]
    public void Main_thread_actions_posted_while_draining_run_in_the_same_frame_and_the_worker_stops_with_the_manager()
    {
        var ran = new List<string>();
        _worker.ExecuteOnMainThread(() =>
        {
            ran.Add("a");
            _worker.ExecuteOnMainThread(() => ran.Add("b"));
        });
        // The routine is queued like an action, and there is no coroutine handle to return.
        Assert.Null(_worker.StartCoroutine(Routine(ran)));
        _shell.Host.Step();
        // Action b was posted while a ran, so it joins the queue behind the task but still runs in
        // the same step.
        Assert.Equal(["a", "task", "b"], ran);

        _shell.Host.Destroy(_worker.SceneObject);
        // The step lets the destruction take effect. The worker thread then ends in its own time,
        // so the loop below waits up to five seconds for it.
        _shell.Host.Step();
        var clock = Stopwatch.StartNew();
        while (_worker.IsWorkerRunning && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
        Assert.False(_worker.IsWorkerRunning);
    }

    /// <summary>
    /// Ends without yielding a value, so its whole body runs in a single advance.
    /// </summary>
    private static System.Collections.IEnumerator Routine(List<string> ran)
    {
        ran.Add("task");
        yield break;
    }
}
