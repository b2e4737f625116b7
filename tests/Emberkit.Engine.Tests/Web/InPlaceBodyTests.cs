using System.Security.Cryptography;
using Emberkit.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Engine.Tests.Web;

/// <summary>Small bodies written straight into their target (<see cref="WebRequest.SmallBodyInPlace"/>), against Kestrel on 127.0.0.1.</summary>
public sealed class InPlaceBodyTests : IAsyncLifetime, IDisposable
{
    private static readonly byte[] Small = RandomNumberGenerator.GetBytes(4096);
    private static readonly byte[] Large = RandomNumberGenerator.GetBytes(100_000);
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-inplace-").FullName;
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(app =>
    {
        app.MapGet("/small", () => Results.Bytes(Small));
        app.MapGet("/large", () => Results.Bytes(Large));
        app.MapGet("/cut/{size:int}", async (HttpContext ctx, int size) =>
        {
            var body = size == Small.Length ? Small : Large;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, 1000));
            await ctx.Response.Body.FlushAsync();
            // The reset drops whatever is still in flight: cut only once the client has stored what it was sent.
            string stored = size == Small.Length ? Target : Working;
            var deadline = DateTime.UtcNow + RequestRunner.Generous;
            while (!(File.Exists(stored) && new FileInfo(stored).Length == 1000) && DateTime.UtcNow < deadline) await Task.Delay(5);
            ctx.Abort();
        });
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The working file's folder does not exist yet: it is made when first needed.
    private string Target => Path.Combine(_folder, "copy", "res", "x.bin");

    private string Working => Path.Combine(_folder, "work", "res", "x.bin~part");

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static TheoryData<string, string, bool, WebRequestStatus, string> Cases => new()
    {
        // what, route, whether the MD5 given is the body's, how it ends, what the target then holds
        { "a small body goes straight into place", "/small", true, WebRequestStatus.Success, "small" },
        { "a small body with another MD5 leaves no file", "/small", false, WebRequestStatus.CheckFailed, "nothing" },
        { "a small body cut short leaves no file", "/cut/4096", true, WebRequestStatus.ConnectFailed, "nothing" },
        { "a larger body still goes through its working file", "/large", true, WebRequestStatus.Success, "large" },
        { "a larger body cut short leaves the old file and keeps what arrived", "/cut/100000", true, WebRequestStatus.ConnectFailed, "old" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_small_body_replaces_the_target_at_once_and_a_failed_one_leaves_nothing_under_its_name(
        string what, string route, bool rightMd5, WebRequestStatus status, string holds)
    {
        string target = Target, working = Working;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, "old"u8.ToArray());
        var body = route.Contains("large") || route.EndsWith("100000") ? Large : Small;
        // A reader that holds the old file open keeps reading the old bytes whatever happens.
        using var reader = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        var request = await RequestRunner.RunAsync(new WebRequest(_server.Url(route))
        {
            SaveToFile = target,
            WorkingFile = working,
            ResumePartial = true,
            SmallBodyInPlace = true,
            ExpectedMD5 = rightMd5 ? Md5(body) : new string('0', 32),
        });

        Assert.True(status == request.Status, what + ": " + request.Status + " " + request.Error);
        var expected = holds switch { "small" => Small, "large" => Large, "old" => "old"u8.ToArray(), _ => null };
        Assert.True(expected is null ? !File.Exists(target) : File.ReadAllBytes(target).AsSpan().SequenceEqual(expected), what + ": the target");
        var old = new byte[3];
        reader.ReadExactly(old);
        Assert.Equal("old"u8.ToArray(), old);
        // Only the larger body's cut leaves a working file, to be continued; a small one never makes one.
        Assert.Equal(holds == "old", File.Exists(working));
        if (holds == "old") Assert.Equal(1000, new FileInfo(working).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Many_transfers_into_one_new_folder_at_once_all_make_their_files(bool inPlace)
    {
        // Every one of them may find the folder missing and race the others to make it.
        var requests = Enumerable.Range(0, 64).Select(i => new WebRequest(_server.Url("/small"))
        {
            SaveToFile = Path.Combine(_folder, "new", "res", i + ".bin"),
            WorkingFile = Path.Combine(_folder, "work", "new", i + ".bin"),
            SmallBodyInPlace = inPlace,
            ExpectedMD5 = Md5(Small),
        }).ToList();
        var done = await Task.WhenAll(requests.Select(r => RequestRunner.RunAsync(r)));
        Assert.All(done, r => Assert.True(r.Status == WebRequestStatus.Success, r.Error));
        Assert.Equal(64, Directory.GetFiles(Path.Combine(_folder, "new", "res")).Length);
    }

    [Fact]
    public async Task Without_the_option_a_small_body_still_never_replaces_the_file_when_its_MD5_is_wrong()
    {
        string target = Path.Combine(_folder, "plain.bin");
        File.WriteAllBytes(target, "old"u8.ToArray());
        var request = await RequestRunner.RunAsync(new WebRequest(_server.Url("/small")) { SaveToFile = target, ExpectedMD5 = new string('0', 32) });
        Assert.Equal(WebRequestStatus.CheckFailed, request.Status);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(_folder));
    }
}
