/*
 * Checks that a leftover partial file is continued with a Range request and accepted only if the
 * finished body matches the expected MD5. Each case plants an old target and a partial file,
 * fetches from a local server and, after a failure, fetches again; the routes log each request's
 * Range header, which shows whether the client resumed or started over. xUnit makes a new instance
 * per case, so folder, server and log start fresh while the random body is shared.
 */
using System.Security.Cryptography;
using Emberkit.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Engine.Tests.Web;

/// <summary>Downloads with an expected MD5 and a resumable partial file, against Kestrel on 127.0.0.1.</summary>
public sealed class CheckedResumeTests : IAsyncLifetime, IDisposable
{
    private static readonly byte[] Body = RandomNumberGenerator.GetBytes(300_000);
    private static readonly string BodyMd5 = Convert.ToHexString(MD5.HashData(Body));
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-resume-").FullName;
    private LocalServer _server = null!;
    /// <summary>
    /// Request handlers add to this on server threads, hence their lock; null stands for a request
    /// without a Range header.
    /// </summary>
    private readonly List<string?> _ranges = [];

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(_folder, "source.bin"), Body);
        _server = await LocalServer.StartAsync(app =>
        {
            app.MapGet("/ranges", (HttpContext ctx) => { lock (_ranges) _ranges.Add(ctx.Request.Headers.Range.FirstOrDefault()); return Results.File(Path.Combine(_folder, "source.bin"), enableRangeProcessing: true); });
            // Ignores Range and sends the whole body, so appending it to the 120,000 leftover
            // bytes would give 420,000 bytes.
            app.MapGet("/plain", (HttpContext ctx) => { lock (_ranges) _ranges.Add(ctx.Request.Headers.Range.FirstOrDefault()); return Results.Bytes(Body); });
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Target => Path.Combine(_folder, "target.bin");

    private async Task<WebRequest> Fetch(string path) =>
        await RequestRunner.RunAsync(new WebRequest(_server.Url(path)) { SaveToFile = Target, ResumePartial = true, ExpectedMD5 = BodyMd5 });

    /// <summary>
    /// Offsets follow the leftover's length: 120,000 bytes ask for byte 120,000 onward, while
    /// 300,000 asks past the last byte, 299,999, and gets an error status. A null second entry
    /// means the retry after a failure starts from nothing.
    /// </summary>
    public static TheoryData<string, string, byte[], string?[], WebRequestStatus> Cases => new()
    {
        // what is left over, the route, the partial file, the Range headers of the two attempts, how the first ends
        { "a correct prefix is continued", "/ranges", Body[..120_000], ["bytes=120000-"], WebRequestStatus.Success },
        { "a server without ranges starts over", "/plain", Body[..120_000], ["bytes=120000-"], WebRequestStatus.Success },
        { "a wrong prefix fails the check and is dropped", "/ranges", RandomNumberGenerator.GetBytes(120_000), ["bytes=120000-", null], WebRequestStatus.CheckFailed },
        { "a full-length leftover (killed while preallocated) is refused and dropped", "/ranges", new byte[300_000], ["bytes=300000-", null], WebRequestStatus.ErrorStatus },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_partial_file_is_continued_only_when_the_result_has_the_expected_MD5(string what, string route, byte[] partial, string?[] ranges, WebRequestStatus first)
    {
        File.WriteAllBytes(Target, "old"u8.ToArray());
        File.WriteAllBytes(WebRequest.PartialFileOf(Target), partial);
        var request = await Fetch(route);
        Assert.True(first == request.Status, what + ": " + request.Error);
        if (first != WebRequestStatus.Success)
        {
            // A failed attempt must leave the old target alone and remove the partial file, or the
            // retry would resume from the same bad bytes.
            Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));
            Assert.False(File.Exists(WebRequest.PartialFileOf(Target)));
            Assert.Equal(WebRequestStatus.Success, (await Fetch(route)).Status);
        }
        Assert.Equal(Body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(WebRequest.PartialFileOf(Target)));
        Assert.Equal(ranges, _ranges);
    }

    [Fact]
    public async Task A_body_with_another_MD5_never_replaces_the_file()
    {
        File.WriteAllBytes(Target, "old"u8.ToArray());
        // Well-formed as an MD5 but not the body's, so the transfer completes and only the check
        // fails.
        var request = await RequestRunner.RunAsync(new WebRequest(_server.Url("/plain")) { SaveToFile = Target, ExpectedMD5 = new string('0', 32) });
        Assert.Equal(WebRequestStatus.CheckFailed, request.Status);
        Assert.True(request.IsTransferError);
        Assert.Contains(BodyMd5.ToLowerInvariant(), request.Error);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
        // A value that cannot be an MD5 is rejected while the request is being built, before
        // anything is sent.
        Assert.Throws<ArgumentException>(() => new WebRequest("http://x/") { ExpectedMD5 = "abc" });
    }
}
