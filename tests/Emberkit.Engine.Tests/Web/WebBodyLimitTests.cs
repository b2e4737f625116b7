/*
 * Checks that a body kept in memory stops at MaxBodySize, or at a default limit when none is set,
 * while a body saved to a file may grow past it. Each test plays a whole request through RunAsync,
 * from a raw local server or a file address, and then reads the status, the error text and the
 * received bytes. Allocation is the difference between two process-wide totals, so anything else
 * allocating at the same time counts towards the 8 MiB ceiling.
 */
using Emberkit.Engine.Web;
using static Emberkit.Engine.Tests.Web.RequestRunner;

namespace Emberkit.Engine.Tests.Web;

/// <summary>In-memory bodies have a ceiling whatever the server announces or sends.</summary>
[Collection(ProcessWideAllocations.Name)]
public sealed class WebBodyLimitTests : IDisposable
{
    private const long MiB = 1 << 20;
    private readonly string _folder = Directory.CreateTempSubdirectory("emberkit-limit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A limit of 0 leaves MaxBodySize unset, so the first row meets the default. The rows around 1
    /// MiB fix the boundary: a body exactly as long as the limit fits, one byte more does not.
    /// </summary>
    [Theory]
    // A length far past the default limit is refused before any body is read or allocated.
    [InlineData(false, 2_000_000_000L, 64 * MiB, 0L, false, "64 MiB")]
    [InlineData(false, 1 * MiB + 1, 1 * MiB + 1, 1 * MiB, false, "1 MiB")]
    [InlineData(false, 1 * MiB, 1 * MiB, 1 * MiB, true, null)]
    // A chunked body never announces its size: it is cut off once past the limit.
    [InlineData(true, -1L, 64 * MiB, 1 * MiB, false, "1 MiB")]
    [InlineData(true, -1L, 1 * MiB, 1 * MiB, true, null)]
    public async Task In_memory_bodies_stop_at_the_limit(bool chunked, long announced, long sent, long limit, bool fits, string? named)
    {
        using var server = chunked ? RawHttpServer.Chunked(sent) : RawHttpServer.WithLength(announced, sent);
        var request = new WebRequest(server.Url);
        if (limit > 0) request.MaxBodySize = limit;

        long before = GC.GetTotalAllocatedBytes(precise: true);
        await RunAsync(request);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // The server side must have ended before its Written count is compared below.
        await server.Served.WaitAsync(Generous);

        if (fits)
        {
            Assert.Equal(WebRequestStatus.Success, request.Status);
            Assert.Equal(sent, request.Bytes.Length);
        }
        else
        {
            Assert.Equal(WebRequestStatus.StoreFailed, request.Status);
            Assert.True(request.IsTransferError);
            Assert.Contains(named!, request.Error);
            Assert.Empty(request.Bytes);
            // Socket buffers take a few megabytes whatever the client does; past them it must have stopped reading.
            if (sent >= 64 * MiB) Assert.True(server.Written < 32 * MiB, $"the server got {server.Written / MiB} MiB through");
        }
        Assert.True(allocated < 8 * MiB, $"allocated {allocated / MiB} MiB");
    }

    [Fact]
    public async Task A_body_streamed_to_a_file_has_no_limit()
    {
        using var server = RawHttpServer.Chunked(3 * MiB);
        var target = Path.Combine(_folder, "big.bin");
        // The chunked 3 MiB body is three times the limit, which applies to memory and not to
        // SaveToFile.
        var request = await RunAsync(new WebRequest(server.Url) { MaxBodySize = 1 * MiB, SaveToFile = target });

        Assert.Equal(WebRequestStatus.Success, request.Status);
        Assert.Equal(3 * MiB, new FileInfo(target).Length);
    }

    [Fact]
    public async Task A_file_address_of_an_endless_device_is_bounded_too()
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        // The device never reaches an end, so only a count kept while reading can stop this
        // request.
        var request = await RunAsync(new WebRequest("file:///dev/zero") { MaxBodySize = 1 * MiB });
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequestStatus.StoreFailed, request.Status);
        Assert.Contains("1 MiB", request.Error);
        Assert.True(allocated < 8 * MiB, $"allocated {allocated / MiB} MiB");
    }

    [Fact]
    public async Task A_local_file_larger_than_the_limit_is_refused_before_reading()
    {
        var path = Path.Combine(_folder, "files.txt");
        File.WriteAllBytes(path, new byte[5000]);
        var request = await RunAsync(new WebRequest("file://" + path) { MaxBodySize = 4096 });

        Assert.Equal(WebRequestStatus.StoreFailed, request.Status);
        Assert.Contains("4096 bytes", request.Error);
        // Zero received bytes show that the 5000-byte length was compared with the limit, not
        // discovered by reading.
        Assert.Equal(0, request.ReceivedBytes);
    }
}
