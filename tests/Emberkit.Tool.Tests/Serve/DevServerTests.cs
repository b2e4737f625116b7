/*
 * Tests the development file server at two levels. DevServerTests starts it in-process on a small
 * scratch tree and checks downloads, ranges, injected faults, throttling, the command's argument
 * errors and the request log. The server writes to the log from other threads, so tests read it
 * only through LoggedLines, which locks and waits. ServeProcessTests starts the real tool as a
 * child process, because only a separate process can be ended by a signal.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Net.Http.Headers;
using System.Text.Json;
using Emberkit.Tool.Commands;
using Emberkit.Tool.Serve;

namespace Emberkit.Tool.Tests.Serve;

public sealed class DevServerTests : IDisposable
{
    private readonly ScratchFolder _tree = new();
    private readonly StringWriter _log = new();
    // The server writes from its request threads; reads lock the same writer.
    private readonly TextWriter _logWriter;
    private readonly HttpClient _http = new();
    private readonly byte[] _payload = new byte[200_000];

    public DevServerTests()
    {
        _logWriter = TextWriter.Synchronized(_log);
        // The fixed seed gives the same bytes in each run, so a failed comparison can be repeated.
        new Random(5).NextBytes(_payload);
        _tree.Write("android/serverresourcedir.txt", "vR11:r7#vR12:r8\n");
        _tree.Write("android/vR12/r8/files.txt", "big.bin|x|200000");
        _tree.Write("android/vR12/r8/big.bin", _payload);
    }

    public void Dispose()
    {
        _http.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is why tests build addresses from BaseUrl. A
    /// fail share of 0 injects no faults and 1 hits each request; the seed is fixed so the choices
    /// do not vary.
    /// </summary>
    private Task<DevServer> Start(double fail = 0, ServeFault[]? faults = null, long rate = 0) =>
        DevServer.StartAsync(new ServeOptions
        {
            Root = _tree.Path, Port = 0, FailShare = fail, Seed = 1, BytesPerSecond = rate,
            Faults = faults ?? [ServeFault.Error500, ServeFault.Reset, ServeFault.Truncate],
        }, _logWriter);

    [Fact]
    public async Task Files_come_whole_or_by_range_with_the_query_ignored_and_each_request_is_logged()
    {
        await using var server = await Start();
        string url = server.BaseUrl + "/android/vR12/r8/big.bin?v=20244517034505";
        Assert.Equal(_payload, await _http.GetByteArrayAsync(url));

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // An open range from 150000 of 200000 bytes must return the last 50000, reported as
        // 150000-199999 because the end is inclusive.
        request.Headers.Range = new RangeHeaderValue(150_000, null);
        using var partial = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 150000-199999/200000", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(_payload[150_000..], await partial.Content.ReadAsByteArrayAsync());

        using var missing = await _http.GetAsync(server.BaseUrl + "/android/vR12/r8/none.bin");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The three requests were sent one after another, so their lines are expected in that
        // order. The query plays no part in finding the file but is kept in the log.
        var lines = await LoggedLines(3);
        Assert.Equal(3, lines.Length);
        Assert.Contains("GET /android/vR12/r8/big.bin?v=20244517034505 200 200000 bytes", lines[0]);
        Assert.Contains(" 206 50000 bytes", lines[1]);
        Assert.Contains("range bytes=150000-", lines[1]);
        Assert.Contains(" 404 ", lines[2]);
    }

    /// <summary>
    /// The known command returns the directory text without its final line feed. An unknown one
    /// gets code 9999 and an empty param, still with a success status, since GetStringAsync throws
    /// on others.
    /// </summary>
    [Theory]
    [InlineData("ReqAndroidHotfixSuffix", 0, "vR11:r7#vR12:r8")]
    [InlineData("SomethingElse", 9999, "")]
    public async Task The_gate_answers_from_the_trees_directory_text(string command, int code, string param)
    {
        await using var server = await Start();
        using var reply = JsonDocument.Parse(await _http.GetStringAsync(server.BaseUrl + "/" + command));
        Assert.Equal(code, reply.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(param, reply.RootElement.GetProperty("param").GetString());
    }

    [Theory]
    [InlineData(ServeFault.Error500)]
    [InlineData(ServeFault.Reset)]
    [InlineData(ServeFault.Truncate)]
    public async Task Injected_faults_never_deliver_the_whole_file(ServeFault fault)
    {
        await using var server = await Start(fail: 1, faults: [fault]);
        string url = server.BaseUrl + "/android/vR12/r8/big.bin";
        // An error 500 is a complete answer whose status can be read. The other two faults break
        // the transfer, so the client throws; the exact exception type is left open.
        if (fault == ServeFault.Error500)
        {
            using var answer = await _http.GetAsync(url);
            Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        }
        else
        {
            await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync(url));
        }
        Assert.Contains("fault " + DevServer.FaultName(fault), string.Join("\n", await LoggedLines(1)));
    }

    /// <summary>
    /// The log once it has <paramref name="count"/> lines. The server writes a request's line after the answer
    /// has gone out, so the client can have it all (or have seen the reset) a moment before the line is there.
    /// </summary>
    private async Task<string[]> LoggedLines(int count)
    {
        // On timeout the lines found so far are returned, so the caller's assertion fails with the
        // real content instead of the loop running forever.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            string[] lines;
            // The synchronized writer locks on itself, so holding the same lock keeps writes out
            // while the text is copied. The wait stays outside the lock to let the server write.
            lock (_logWriter) lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length >= count || DateTime.UtcNow > deadline) return lines;
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_throttled_answer_keeps_its_bytes()
    {
        // At 4 MiB per second the 200000 bytes take about 48 ms: slow enough to use the throttled
        // path, short enough for a test.
        await using var server = await Start(rate: 4 * 1024 * 1024);
        Assert.Equal(_payload, await _http.GetByteArrayAsync(server.BaseUrl + "/android/vR12/r8/big.bin"));
    }

    /// <summary>
    /// Parse returns null for a bad command line and names the offending part. In 500,slow the
    /// first fault is valid, so the message must single out the second.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "DIR is missing")]
    [InlineData(new[] { "t", "--fail", "2" }, "--fail needs a share between 0 and 1")]
    [InlineData(new[] { "t", "--faults", "500,slow" }, "unknown fault 'slow'")]
    [InlineData(new[] { "t", "--rate", "0" }, "--rate needs a positive number")]
    [InlineData(new[] { "t", "u" }, "unexpected argument 'u'")]
    public void Bad_arguments_are_named(string[] args, string problem)
    {
        var stderr = new StringWriter();
        Assert.Null(ServeCommand.Parse(args, stderr));
        Assert.Contains(problem, stderr.ToString());
    }

    [Fact]
    public void A_folder_without_a_server_tree_is_refused()
    {
        using var empty = new ScratchFolder();
        var stderr = new StringWriter();
        // The missing android folder is reported before any serving starts; otherwise this call
        // would not return.
        Assert.Equal(1, ToolCommands.Run(["serve", empty.Path], TextWriter.Null, stderr));
        Assert.Contains("holds no android/ folder", stderr.ToString());
    }
}

public sealed class ServeProcessTests
{
    /// <summary>
    /// Process.Kill ends a process by force on Unix, which gives it no chance to shut down, so
    /// SIGTERM is sent through libc. The test therefore needs a Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    [Fact]
    public void A_running_server_ends_cleanly_on_SIGTERM()
    {
        using var tree = new ScratchFolder();
        tree.Write("android/serverresourcedir.txt", "vR1:r1");
        using var process = ChildProcess.Start(ChildProcess.DotnetExec(Path.Combine(AppContext.BaseDirectory, "emberkit.dll"),
            ["serve", tree.Path, "--port", "0"]));
        // The signal must not arrive while the tool is still starting, so the test waits for the
        // line that says it is serving.
        ChildProcess.WaitForLine(process, line => line.StartsWith("serving ", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        Assert.Equal(0, kill(process.Id, SigTerm));
        bool ended = process.WaitForExit(TimeSpan.FromSeconds(10));
        // Ends a stuck server before the assertion fails, so that no process outlives the test.
        // ExitCode may be read only after the process has ended.
        if (!ended) process.Kill(entireProcessTree: true);
        Assert.True(ended, "emberkit serve kept running after SIGTERM");
        Assert.Equal(0, process.ExitCode);
    }
}
