/*
 * Runs requests against a local HTTP server and checks status, headers, body, progress, files on
 * disk and the ways a transfer can fail. InitializeAsync maps the routes; two of them stop in the
 * middle of a body until a test completes the gate they wait on. Most tests go through RunAsync,
 * but those that look at a request in flight bring their own MainThreadQueue, wait for Finished
 * and then call Drain, because the outcome shows only after the drain. The last class lets a
 * GameHost's frame loop resume a task that waits for a request.
 */
using System.Text;
using Emberkit.Engine.Core;
using Emberkit.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Emberkit.Engine.Tests.Web.RequestRunner;

namespace Emberkit.Engine.Tests.Web;

/// <summary>
/// xUnit builds a new instance for each test case, so the gates, the folder and the server are not
/// shared between cases. A gate can therefore be completed once per case without affecting another.
/// </summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Holds back the second half of /half. Continuations run asynchronously so that SetResult in a
    /// test does not run the route's remaining code on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _releaseHalf = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Tells /cut when to drop the connection; the test completes it once the client has counted
    /// the first 500 bytes.
    /// </summary>
    private readonly TaskCompletionSource _cutNow = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-web-").FullName;
    private LocalServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalServer.StartAsync(app =>
        {
            // Answers with whatever code the address asks for. A 204 answer may not carry a body,
            // so nothing is written for it and the test expects an empty text.
            app.MapGet("/status/{code:int}", (HttpContext ctx, int code) =>
            {
                ctx.Response.StatusCode = code;
                return code == 204 ? Task.CompletedTask : ctx.Response.WriteAsync($"answer {code}");
            });
            // Sends two request headers back as response headers and the cookie as the body, so
            // one request checks both directions.
            app.MapGet("/headers", (HttpContext ctx) =>
            {
                ctx.Response.Headers["X-Echo-File"] = ctx.Request.Headers["file"].ToString();
                ctx.Response.Headers["X-Echo-Count"] = ctx.Request.Headers["count"].ToString();
                return ctx.Response.WriteAsync(ctx.Request.Headers.Cookie.ToString());
            });
            app.MapPost("/echo", async (HttpContext ctx) =>
            {
                using var body = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(body);
                ctx.Response.ContentType = "text/plain";
                // The content type goes in front of the body, separated by a bar, so a single text
                // comparison covers both.
                await ctx.Response.WriteAsync(ctx.Request.ContentType + "|" + Encoding.UTF8.GetString(body.ToArray()));
            });
            // The id belongs to the connection, not the request: two equal answers mean that the
            // connection was reused.
            app.MapGet("/connection", (HttpContext ctx) => ctx.Connection.Id);
            app.MapGet("/hang", async (HttpContext ctx) =>
            {
                // Never answers. The delay ends when the client goes away, so the handler does not
                // outlive its request.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            });
            // Headers and half a body, then nothing until the test allows the rest (or gives up).
            app.MapGet("/half", async (HttpContext ctx) =>
            {
                // The full length is announced up front, which lets the client work out progress:
                // 1000 of 2000 bytes is 0.5.
                ctx.Response.ContentLength = 2000;
                await ctx.Response.Body.WriteAsync(new byte[1000]);
                // Without the flush the first half could stay in the server's buffer, and a test
                // waiting for 1000 received bytes would wait in vain.
                await ctx.Response.Body.FlushAsync();
                await _releaseHalf.Task.WaitAsync(ctx.RequestAborted);
                // The second half is filled with 7 where the first is zeros, so the last byte
                // tells whether the later part really arrived.
                await ctx.Response.Body.WriteAsync(Enumerable.Repeat((byte)7, 1000).ToArray());
            });
            // Half the announced body, then the connection drops once the client has the half.
            app.MapGet("/cut", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[500]);
                await ctx.Response.Body.FlushAsync();
                await _cutNow.Task.WaitAsync(ctx.RequestAborted);
                ctx.Abort();
            });
            app.MapGet("/file", (HttpContext ctx) => ctx.Response.WriteAsync("new content"));
        });
    }

    /// <summary>
    /// The gates are cancelled first so that no route is still waiting on one while the server
    /// shuts down. The Try forms are needed because a test may already have completed its gate. The
    /// folder goes last, after the server has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        _releaseHalf.TrySetCanceled();
        _cutNow.TrySetCanceled();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(200, WebRequestStatus.Success, "answer 200")]
    [InlineData(204, WebRequestStatus.Success, "")]
    [InlineData(404, WebRequestStatus.ErrorStatus, "answer 404")]
    [InlineData(500, WebRequestStatus.ErrorStatus, "answer 500")]
    public async Task Answers_report_status_code_error_and_body(int code, WebRequestStatus status, string body)
    {
        var request = await RunAsync(WebRequest.Get(_server.Url($"/status/{code}")));

        Assert.Equal(status, request.Status);
        Assert.Equal(code, request.StatusCode);
        Assert.Equal(body, request.Text);
        // An error status is still a complete answer: the code and the body are available,
        // IsTransferError stays false, and the error text contains the code.
        Assert.Equal(status == WebRequestStatus.ErrorStatus, request.IsErrorStatus);
        Assert.False(request.IsTransferError);
        if (status == WebRequestStatus.Success) Assert.Null(request.Error);
        else Assert.Contains(code.ToString(), request.Error);
    }

    [Fact]
    public async Task Outcome_becomes_visible_only_when_the_main_thread_drains_its_queue()
    {
        // Sends without RunAsync, which would drain at once and hide the state checked here.
        // Finished completes when the transfer has posted its outcome, yet IsDone and StatusCode
        // keep their initial values until Drain applies the one queued entry.
        var queue = new MainThreadQueue();
        var request = WebRequest.Get(_server.Url("/status/200")).Send(queue);
        await request.Finished.WaitAsync(Generous);

        Assert.False(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(1, queue.Count);

        queue.Drain(ex => throw ex);
        Assert.True(request.IsDone);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("answer 200", request.Text);
    }

    [Fact]
    public async Task Request_headers_reach_the_server_and_read_back_by_name()
    {
        var request = WebRequest.Get(_server.Url("/headers"));
        request.SetRequestHeader("file", "ui/panel.bundle");
        request.SetRequestHeader("count", "2");
        // Header names ignore case, so this replaces the earlier "count" instead of adding a
        // second header. Both the local read and the server's echo must give 3.
        request.SetRequestHeader("COUNT", "3");
        request.SetRequestHeader("cookie", "playerid=7;token=t;md5=abc");
        await RunAsync(request);

        Assert.Equal("ui/panel.bundle", request.GetRequestHeader("file"));
        Assert.Equal("3", request.GetRequestHeader("count"));
        Assert.Null(request.GetRequestHeader("missing"));
        Assert.Equal("ui/panel.bundle", request.GetResponseHeader("x-echo-file"));
        Assert.Equal("3", request.GetResponseHeader("X-Echo-Count"));
        Assert.Equal("playerid=7;token=t;md5=abc", request.Text);
    }

    [Fact]
    public async Task Non_ascii_header_values_are_sent_as_utf8()
    {
        var request = WebRequest.Get(_server.Url("/headers"));
        // The value crosses the connection twice, as a request header and again in the echoed
        // response header, so a wrong encoding on either way would change it.
        request.SetRequestHeader("file", "界面/按钮.png");
        await RunAsync(request);

        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal("界面/按钮.png", request.GetRequestHeader("file"));
        Assert.Equal("界面/按钮.png", request.GetResponseHeader("X-Echo-File"));
    }

    [Fact]
    public async Task Post_sends_the_raw_body_with_its_content_type()
    {
        var body = Encoding.UTF8.GetBytes("{\"cmd\":\"login\",\"名\":1}");
        var request = await RunAsync(WebRequest.Post(_server.Url("/echo"), body, "application/json"));

        Assert.Equal(200, request.StatusCode);
        // The comparison is exact, so a charset added to the content type would fail it as surely
        // as a changed body byte.
        Assert.Equal("application/json|{\"cmd\":\"login\",\"名\":1}", request.Text);
    }

    [Fact]
    public async Task Requests_of_one_host_share_one_pooled_connection()
    {
        using var host = new Emberkit.Engine.Core.GameHost();
        using var otherHost = new Emberkit.Engine.Core.GameHost();
        // The requests run one after the other, so the first connection is free again when the
        // second request looks for one. The request sent through the other host's pool must show a
        // different connection id.
        var pool = HttpConnectionPool.Of(host);
        var first = await RunAsync(WebRequest.Get(_server.Url("/connection")), pool);
        var second = await RunAsync(WebRequest.Get(_server.Url("/connection")), pool);
        var other = await RunAsync(WebRequest.Get(_server.Url("/connection")), HttpConnectionPool.Of(otherHost));
        Assert.Equal(first.Text, second.Text);
        Assert.NotEqual(first.Text, other.Text);
    }

    [Fact]
    public async Task Time_out_ends_a_request_that_gets_no_answer()
    {
        // The route sends no headers, so when the second runs out there is no status code to
        // report and it stays 0. The time-out counts as ConnectFailed and is told apart by its
        // error text.
        var request = new WebRequest(_server.Url("/hang")) { TimeoutSeconds = 1 };
        await RunAsync(request);

        Assert.Equal(WebRequestStatus.ConnectFailed, request.Status);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public async Task Time_out_in_the_middle_of_a_body_leaves_the_earlier_file_untouched()
    {
        var target = Path.Combine(_folder, "half.bin");
        File.WriteAllText(target, "old");
        // The gate is never opened here, so the body stands still at 1000 of 2000 bytes until the
        // time-out ends it.
        var request = new WebRequest(_server.Url("/half")) { TimeoutSeconds = 1, SaveToFile = target };
        await RunAsync(request);

        Assert.Equal(WebRequestStatus.ConnectFailed, request.Status);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("old", File.ReadAllText(target));
        // The earlier file is the only one left, so the partial download leaves nothing behind in
        // the folder.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task Progress_follows_the_body_and_reaches_one_when_done()
    {
        var queue = new MainThreadQueue();
        var request = WebRequest.Get(_server.Url("/half")).Send(queue);

        // ReceivedBytes and ReceiveProgress move while the transfer runs, before any drain, unlike
        // the status and the body. Waiting for the whole first half makes the 0.5 below exact.
        await Until(() => request.ReceivedBytes >= 1000, "the first half of the body");
        Assert.Equal(0.5f, request.ReceiveProgress, 3);
        Assert.False(request.IsDone);

        // Opens the gate only after the halfway state has been checked; the route then sends the
        // remaining 1000 bytes.
        _releaseHalf.SetResult();
        await request.Finished.WaitAsync(Generous);
        queue.Drain(ex => throw ex);

        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal(1f, request.ReceiveProgress);
        Assert.Equal(2000, request.Bytes.Length);
        Assert.Equal(7, request.Bytes[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Body_cut_short_is_a_connection_error_and_keeps_the_earlier_file(bool toFile)
    {
        // The earlier file exists in both cases. With toFile the cut download must not replace it;
        // without, the body goes to memory and the file is simply not touched.
        var target = Path.Combine(_folder, "cut.bin");
        File.WriteAllText(target, "old");
        var queue = new MainThreadQueue();
        var request = new WebRequest(_server.Url("/cut")) { SaveToFile = toFile ? target : null }.Send(queue);
        // The connection may drop only after the client has counted 500 bytes, otherwise the "500
        // of 1000" in the error would depend on timing.
        await Until(() => request.ReceivedBytes >= 500, "the first part of the body");
        _cutNow.SetResult();
        await request.Finished.WaitAsync(Generous);
        queue.Drain(ex => throw ex);

        Assert.Equal(WebRequestStatus.ConnectFailed, request.Status);
        Assert.True(request.IsTransferError);
        Assert.Contains("cut short after 500 of 1000 bytes", request.Error);
        // The headers had arrived before the cut, so the code stays 200 although the request
        // failed. The 500 bytes already received are not handed out as a body.
        Assert.Equal(200, request.StatusCode);
        Assert.Empty(request.Bytes);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task Download_to_file_replaces_the_earlier_file_and_creates_missing_folders()
    {
        var target = Path.Combine(_folder, "sub", "dir", "res.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The earlier content is longer than the new one, so writing over it without shortening
        // the file would leave a tail that the comparison catches.
        File.WriteAllText(target, "a much longer earlier content");

        var request = await RunAsync(new WebRequest(_server.Url("/file")) { SaveToFile = target });
        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal("new content", File.ReadAllText(target));
        Assert.Empty(request.Bytes);

        // Nothing creates the folder "other" beforehand, so the request has to make it.
        var fresh = Path.Combine(_folder, "other", "res.txt");
        await RunAsync(new WebRequest(_server.Url("/file")) { SaveToFile = fresh });
        Assert.Equal("new content", File.ReadAllText(fresh));
    }

    [Theory]
    [InlineData("blocker/res.txt")] // a file stands where the folder should be
    [InlineData("folder")] // the target is a folder
    public async Task Target_that_cannot_be_written_is_a_data_error(string target)
    {
        // Both obstacles are set up for either row. GetFiles lists files and not folders, so
        // finding "blocker" alone at the end means that no partial file was left beside it.
        File.WriteAllText(Path.Combine(_folder, "blocker"), "x");
        Directory.CreateDirectory(Path.Combine(_folder, "folder"));
        var request = await RunAsync(new WebRequest(_server.Url("/file")) { SaveToFile = Path.Combine(_folder, target) });

        Assert.Equal(WebRequestStatus.StoreFailed, request.Status);
        Assert.Contains("target file", request.Error);
        Assert.Equal(["blocker"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Error_answer_never_replaces_the_target_file()
    {
        var target = Path.Combine(_folder, "keep.txt");
        File.WriteAllText(target, "old");
        // SaveToFile is meant for a successful body. The 404 answer's body goes to Text instead,
        // where the caller can read it, and the file keeps its old content.
        var request = await RunAsync(new WebRequest(_server.Url("/status/404")) { SaveToFile = target });

        Assert.Equal(WebRequestStatus.ErrorStatus, request.Status);
        Assert.Equal("answer 404", request.Text);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task Release_while_running_aborts_and_keeps_the_earlier_file()
    {
        var target = Path.Combine(_folder, "abort.bin");
        File.WriteAllText(target, "old");
        var queue = new MainThreadQueue();
        var request = new WebRequest(_server.Url("/half")) { SaveToFile = target }.Send(queue);
        await Until(() => request.ReceivedBytes >= 1000, "the first half of the body");

        // The release comes while the route is holding back the second half, so the transfer
        // cannot have completed. Finished still completes and the outcome still travels through
        // the queue, so a waiting caller is not left hanging.
        request.Release();
        await request.Finished.WaitAsync(Generous);
        queue.Drain(ex => throw ex);

        Assert.Equal(WebRequestStatus.ConnectFailed, request.Status);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Covers a port expected to refuse, a scheme that is not supported and a text that is no
    /// address. Each has to end as an ordinary outcome with an error text, since an exception from
    /// Send would fail the test.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/refused")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    public async Task Unreachable_or_unsupported_addresses_fail_without_throwing(string url)
    {
        var request = await RunAsync(WebRequest.Get(url));
        Assert.Equal(WebRequestStatus.ConnectFailed, request.Status);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.StatusCode);
    }
}

/// <summary>
/// Checks a request as the thing a resumable task yields on: the routine pauses at the request and
/// goes on, on the host's main thread, once the request is done.
/// </summary>
public sealed class WebRequestInFrameLoopTests
{
    [Fact]
    public async Task Resumable_task_waits_for_a_request_and_resumes_on_the_main_thread()
    {
        await using var server = await LocalServer.StartAsync(app => app.MapGet("/stamp", () => "1700000000"));
        var url = server.Url("/stamp");
        // The lambda contains no await, so the host is created and stepped on one and the same
        // thread. An await inside could continue on another thread, and comparing MainThreadId
        // with the resuming thread would then prove nothing.
        await Task.Run(() =>
        {
            using var host = new Emberkit.Engine.Core.GameHost { Time = { FixedFrameStep = 0.02 } };
            string? seen = null;
            int resumedOn = -1;
            System.Collections.IEnumerator Routine()
            {
                // Sending with the host instead of a queue leaves the delivery of the outcome to
                // the host, so no Drain is called here.
                var request = new WebRequest(url) { TimeoutSeconds = 35 }.Send(host);
                yield return request;
                seen = request.Text;
                resumedOn = Environment.CurrentManagedThreadId;
                request.Release();
            }
            var task = host.Tasks.Start(Routine());
            var deadline = DateTime.UtcNow + Generous;
            // Steps frames by hand until the task ends. The yield gives the transfer's threads a
            // chance to run, and the deadline turns a task that never resumes into a failure
            // instead of an endless loop.
            while (!task.IsDone)
            {
                Assert.True(DateTime.UtcNow < deadline, "the task never resumed");
                host.Step();
                Thread.Yield();
            }
            // Checked first, so an exception inside the routine shows up as itself and not as a
            // missing text.
            Assert.Null(task.Error);
            Assert.Equal("1700000000", seen);
            Assert.Equal(host.MainThreadId, resumedOn);
        });
    }
}
