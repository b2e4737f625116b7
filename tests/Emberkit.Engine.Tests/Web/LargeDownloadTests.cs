/*
 * Downloads 100 MiB from a local server into a file and checks the status, the size, the bytes and
 * how much memory was allocated on the way. The handler and the verification share one block: the
 * handler stamps its first byte before each write, and the test reads it only once the request has
 * ended.
 */
using System.Security.Cryptography;
using Emberkit.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Emberkit.Engine.Tests.Web.RequestRunner;

namespace Emberkit.Engine.Tests.Web;

/// <summary>
/// The allocation counter covers the whole process, so a test running alongside would add to the
/// figure.
/// </summary>
[Collection(ProcessWideAllocations.Name)]
public sealed class LargeDownloadTests
{
    /// <summary>
    /// A whole number of 1 MiB blocks, so the loops run exactly 100 times with no remainder.
    /// </summary>
    private const int Size = 100 * 1024 * 1024;

    [Fact]
    public async Task Hundred_megabytes_stream_to_a_file_with_constant_memory()
    {
        // The server repeats one 1 MiB block with a position-dependent pattern, so a lost or reordered chunk shows.
        var block = new byte[1024 * 1024];
        RandomNumberGenerator.Fill(block);
        await using var server = await LocalServer.StartAsync(app => app.MapGet("/big", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = Size;
            for (int i = 0; i < Size / block.Length; i++)
            {
                // The index, 0 to 99, fits a byte and tells the blocks apart. Afterwards the
                // shared block still holds 99 here, which is why the comparison below skips the
                // first byte.
                block[0] = (byte)i;
                await ctx.Response.Body.WriteAsync(block);
            }
        }));
        var folder = Directory.CreateTempSubdirectory("emberkit-big-").FullName;
        try
        {
            var target = Path.Combine(folder, "big.bin");
            // Taken after the block and the server exist, so their setup is not counted.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var request = await RunAsync(new WebRequest(server.Url("/big")) { SaveToFile = target, TimeoutSeconds = 55 });
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.Equal(WebRequestStatus.Success, request.Status);
            Assert.Equal(Size, new FileInfo(target).Length);
            Assert.Equal(Size, request.ReceivedBytes);
            // Client and server share this process; together they must stay far below the body size.
            Assert.True(allocated < 16 * 1024 * 1024, $"allocated {allocated / 1024 / 1024} MiB for a {Size / 1024 / 1024} MiB download");

            await using var file = File.OpenRead(target);
            var read = new byte[block.Length];
            for (int i = 0; i < Size / block.Length; i++)
            {
                file.ReadExactly(read);
                Assert.Equal((byte)i, read[0]);
                Assert.True(read.AsSpan(1).SequenceEqual(block.AsSpan(1)), $"block {i} differs");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
