/*
 * Checks when a download continues a partial file, when it drops it, and that the target is
 * replaced only by a body with the expected MD5. The local server offers three routes: one that
 * honours ranges, one that always sends the whole body and one that breaks off part way. Each
 * request's Range header goes into _ranges, which shows where the client tried to continue. xUnit
 * makes a new instance for each case, so folder, server and _ranges start fresh, while the random
 * bodies are shared.
 */
using System.Security.Cryptography;
using Emberkit.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Engine.Tests.Web;

/// <summary>Downloads with an expected MD5 and a resumable partial file, against Kestrel on 127.0.0.1.</summary>
public sealed class CheckedResumeTests : IAsyncLifetime, IDisposable
{
    // A body under a megabyte is hashed as it arrives; a larger one on a thread of its own, chunks behind.
    private const int Small = 300_000, Large = 3_000_000;
    private static readonly Dictionary<int, byte[]> Bodies = new() { [Small] = RandomNumberGenerator.GetBytes(Small), [Large] = RandomNumberGenerator.GetBytes(Large) };
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-resume-").FullName;
    private LocalServer _server = null!;
    /// <summary>
    /// One entry per request in order of arrival, null if it had no Range header.
    /// </summary>
    private readonly List<string?> _ranges = [];

    public async Task InitializeAsync()
    {
        // The ranges route serves files from disk, so the bodies must be there before the first
        // request.
        foreach (var (size, body) in Bodies) File.WriteAllBytes(Source(size), body);
        _server = await LocalServer.StartAsync(app =>
        {
            app.MapGet("/ranges/{size:int}", (HttpContext ctx, int size) => { Asked(ctx); return Results.File(Source(size), enableRangeProcessing: true); });
            app.MapGet("/plain/{size:int}", (HttpContext ctx, int size) => { Asked(ctx); return Results.Bytes(Bodies[size]); });
            app.MapGet("/cut/{size:int}/{at:int}", async (HttpContext ctx, int size, int at) =>
            {
                Asked(ctx);
                // Announces the whole size although only the first part follows, so the client can
                // tell that the body is incomplete.
                ctx.Response.ContentLength = size;
                await ctx.Response.Body.WriteAsync(Bodies[size].AsMemory(0, at));
                await ctx.Response.Body.FlushAsync();
                // The reset drops whatever is still in flight: cut only once the client has stored what it was sent.
                var deadline = DateTime.UtcNow + RequestRunner.Generous;
                while (FileBodySink.PartialLength(WebRequest.PartialFileOf(Target)) < at && DateTime.UtcNow < deadline) await Task.Delay(5);
                ctx.Abort();
            });
        });
    }

    private void Asked(HttpContext ctx)
    {
        // Handlers run on the server's threads, not on the test's, so the list needs a lock.
        lock (_ranges) _ranges.Add(ctx.Request.Headers.Range.FirstOrDefault());
    }

    private string Source(int size) => Path.Combine(_folder, $"source{size}.bin");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Target => Path.Combine(_folder, "target.bin");

    private static string Md5(int size) => Convert.ToHexString(MD5.HashData(Bodies[size]));

    private async Task<WebRequest> Fetch(string path, int size) =>
        await RequestRunner.RunAsync(new WebRequest(_server.Url(path)) { SaveToFile = Target, ResumePartial = true, ExpectedMD5 = Md5(size) });

    /// <summary>What a partial file left over from an earlier attempt holds.</summary>
    public enum Leftover { Prefix, OtherBytes, ZerosOfFullLength }

    public static TheoryData<string, int, string, Leftover, string?[], WebRequestStatus> Cases()
    {
        var cases = new TheoryData<string, int, string, Leftover, string?[], WebRequestStatus>();
        foreach (int size in new[] { Small, Large })
        {
            // what is left over, the body's size, the route, the partial file, the Range headers of the two attempts, how the first ends
            cases.Add("a correct prefix is continued", size, "/ranges", Leftover.Prefix, ["bytes=120000-"], WebRequestStatus.Success);
            // The client asks for the rest but gets the whole body, and must not append it to the
            // prefix. One attempt is enough.
            cases.Add("a server without ranges starts over", size, "/plain", Leftover.Prefix, ["bytes=120000-"], WebRequestStatus.Success);
            // The first attempt joins wrong bytes to a correct rest and fails the MD5. The null
            // shows that the second one starts from the beginning, because the partial file is
            // gone.
            cases.Add("a wrong prefix fails the check and is dropped", size, "/ranges", Leftover.OtherBytes, ["bytes=120000-", null], WebRequestStatus.CheckFailed);
            // The leftover is as long as the body, so the client asks for a range that begins just
            // past the end, such as bytes=300000- for 300000 bytes. The server cannot satisfy that
            // and answers with an error status.
            cases.Add("a full-length leftover (killed while preallocated) is refused and dropped", size, "/ranges", Leftover.ZerosOfFullLength,
                [$"bytes={size}-", null], WebRequestStatus.ErrorStatus);
        }
        return cases;
    }

    /// <summary>
    /// Puts an old target and a leftover in place, then fetches. If the first attempt is meant to
    /// fail, it must leave the old target, remove the partial file and let a second attempt
    /// succeed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_partial_file_is_continued_only_when_the_result_has_the_expected_MD5(string what, int size, string route, Leftover leftover,
        string?[] ranges, WebRequestStatus first)
    {
        var body = Bodies[size];
        File.WriteAllBytes(Target, "old"u8.ToArray());
        File.WriteAllBytes(WebRequest.PartialFileOf(Target), leftover switch
        {
            Leftover.Prefix => body[..120_000],
            Leftover.OtherBytes => RandomNumberGenerator.GetBytes(120_000),
            _ => new byte[size],
        });
        var request = await Fetch($"{route}/{size}", size);
        // Written as a condition so that a failure names the case and shows the request's error.
        Assert.True(first == request.Status, what + ": " + request.Error);
        if (first != WebRequestStatus.Success)
        {
            Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));
            Assert.False(File.Exists(WebRequest.PartialFileOf(Target)));
            Assert.Equal(WebRequestStatus.Success, (await Fetch($"{route}/{size}", size)).Status);
        }
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(WebRequest.PartialFileOf(Target)));
        // Also proves the number of requests: one per attempt, with no hidden retry.
        Assert.Equal(ranges, _ranges);
    }

    /// <summary>
    /// The partial file has to hold exactly the bytes that were sent, since the next Range header
    /// is taken from its length: one byte too many or too few would spoil the joined file.
    /// </summary>
    [Theory]
    [InlineData(Small, 100_000)]
    [InlineData(Large, 1_300_000)] // chunks still queued for the hash when the body stops
    public async Task A_body_cut_short_keeps_exactly_what_arrived_and_the_next_attempt_continues_from_there(int size, int at)
    {
        File.WriteAllBytes(Target, "old"u8.ToArray());
        var cut = await Fetch($"/cut/{size}/{at}", size);
        Assert.Equal(WebRequestStatus.ConnectFailed, cut.Status);
        Assert.Equal(at, cut.ReceivedBytes);
        Assert.Equal(Bodies[size][..at], File.ReadAllBytes(WebRequest.PartialFileOf(Target)));
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));

        // This route honours ranges, so only the missing part is sent, and the MD5 is still
        // checked over the whole body.
        var rest = await Fetch($"/ranges/{size}", size);
        Assert.True(rest.Status == WebRequestStatus.Success, rest.Error);
        Assert.Equal(Bodies[size], File.ReadAllBytes(Target));
        Assert.Equal([null, $"bytes={at}-"], _ranges);
    }

    /// <summary>
    /// Without ResumePartial, a failed check must leave neither a changed target nor a partial
    /// file.
    /// </summary>
    [Theory]
    [InlineData(Small)]
    [InlineData(Large)]
    public async Task A_body_with_another_MD5_never_replaces_the_file(int size)
    {
        File.WriteAllBytes(Target, "old"u8.ToArray());
        var request = await RequestRunner.RunAsync(new WebRequest(_server.Url($"/plain/{size}")) { SaveToFile = Target, ExpectedMD5 = new string('0', 32) });
        Assert.Equal(WebRequestStatus.CheckFailed, request.Status);
        Assert.True(request.IsTransferError);
        // The error names the MD5 the body really has, in lower case, while Md5 gives upper case.
        Assert.Contains(Md5(size).ToLowerInvariant(), request.Error);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
        // A value that is not a whole MD5 is rejected when it is set, before any request is made.
        Assert.Throws<ArgumentException>(() => new WebRequest("http://x/") { ExpectedMD5 = "abc" });
    }
}
