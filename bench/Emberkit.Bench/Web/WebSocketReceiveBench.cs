/*
 * Measures how fast WebSocketConnection hands over small text messages, with a server that only
 * copies bytes prepared by EncodeFrames. RunAsync starts that server, makes one unmeasured pass
 * and then repeats ReceiveOnce, which opens a new connection each time and waits for both the last
 * message and the close. Serve performs the WebSocket handshake itself and sends the whole buffer
 * to whoever connects. SocketDrainBench uses Serve and EncodeFrames too, so a change to the
 * message format or the closing sequence affects both benches.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Bench.Support;
using Emberkit.Engine.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Emberkit.Bench.Web;

/// <summary>
/// Receive rate of the script WebSocket client: a local Kestrel server sends many small text messages as fast
/// as the socket takes them (frames encoded up front, so the server is not what is measured); the client's
/// message handler appends one event per message to a concurrent queue, as the network manager does.
/// </summary>
public sealed class WebSocketReceiveBench : IBench
{
    public string Name => "websocket-receive";
    public string Description => "messages/second from a local server into the socket event queue (args: [messages=100000] [runs=5])";

    /// <summary>
    /// Carries a type beside the text, as the events of the network manager do; 2 is the value the
    /// Lua listener in SocketDrainBench tests for messages.
    /// </summary>
    private sealed record QueuedEvent(int Type, WebSocketConnection Connection, string Message);

    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var frames = EncodeFrames(count, out int payloadBytes);

        await using var server = await LocalServer.StartAsync(app => app.Run(ctx => Serve(ctx, frames)));
        var url = server.BaseUrl.Replace("http://", "ws://", StringComparison.Ordinal) + "/burst";
        Console.WriteLine($"{count} text messages of about {payloadBytes / count} bytes from Kestrel at {url}, {runs} runs");

        await ReceiveOnce(url, count); // warm-up
        var rates = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            double seconds = await ReceiveOnce(url, count);
            rates.Add(count / seconds);
            Console.WriteLine($"run {run + 1}: {count / seconds,10:0} messages/s ({seconds * 1000:0.0} ms)");
        }
        Console.WriteLine($"median {Stats.Median(rates):0} messages/s, best {rates.Max():0} messages/s");
        return 0;
    }

    private static async Task<double> ReceiveOnce(string url, int count)
    {
        var queue = new ConcurrentQueue<QueuedEvent>();
        // Continuations run asynchronously so that the code awaiting the result does not run
        // inside the client's message callback and hold it up.
        var done = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        var connection = new WebSocketConnection(url);
        connection.OnMessage += (_, e) =>
        {
            queue.Enqueue(new QueuedEvent(2, connection, e.Data));
            // Checked after the enqueue, so the message that fills the queue to count stops the
            // time. Later messages no longer match, and are caught by the final count check
            // instead.
            if (queue.Count == count) done.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        // An error before the last message surfaces as an exception from the await below; after
        // it, the result is already set and the call does nothing.
        connection.OnError += (_, e) => done.TrySetException(new InvalidOperationException(e.Message));
        connection.OnClose += (_, _) => closed.TrySetResult();
        // Handlers are attached before connecting so that no early message is missed; the time
        // includes the handshake.
        clock.Start();
        connection.ConnectAsync();
        double seconds = await done.Task.WaitAsync(TimeSpan.FromMinutes(2));
        // Waiting for the close keeps one run's connection from overlapping the next and lets
        // surplus messages arrive before the count is compared.
        await closed.Task.WaitAsync(TimeSpan.FromMinutes(1));
        if (queue.Count != count) throw new InvalidOperationException($"expected {count} messages, got {queue.Count}");
        return seconds;
    }

    /// <summary>Answers the upgrade by hand and writes every frame in large writes, then a close frame.</summary>
    internal static async Task Serve(HttpContext ctx, byte[] frames)
    {
        var upgrade = ctx.Features.Get<IHttpUpgradeFeature>();
        if (upgrade is not { IsUpgradableRequest: true })
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        var key = ctx.Request.Headers["Sec-WebSocket-Key"].ToString();
        ctx.Response.Headers.Upgrade = "websocket";
        ctx.Response.Headers.Connection = "Upgrade";
        // The client checks this value against the key it sent: SHA-1 over the key and the
        // protocol's fixed GUID, in Base64.
        ctx.Response.Headers["Sec-WebSocket-Accept"] =
            Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await using var stream = await upgrade.UpgradeAsync();
        // Chunks ignore frame borders, so a frame may be split between two writes. The default
        // 100,000 messages make 2,588,890 bytes: 39 full chunks and a last one of 32,986.
        for (int offset = 0; offset < frames.Length; offset += 64 * 1024)
            await stream.WriteAsync(frames.AsMemory(offset, Math.Min(64 * 1024, frames.Length - offset)));
        await stream.WriteAsync(new byte[] { 0x88, 0x02, 0x03, 0xE8 }); // close, 1000
        await stream.FlushAsync();
        var answer = new byte[256];
        // Returning disposes the stream, so this read holds the connection open until the client
        // answers or hangs up.
        _ = await stream.ReadAsync(answer); // wait for the client's close frame
    }

    /// <summary>Unmasked server text frames of small JSON-like messages.</summary>
    internal static byte[] EncodeFrames(int count, out int payloadBytes)
    {
        using var all = new MemoryStream();
        payloadBytes = 0;
        for (int i = 0; i < count; i++)
        {
            // From 20 bytes for seq 0 to 29 for the largest int, so the length fits the one-byte
            // form of the frame header.
            var payload = Encoding.UTF8.GetBytes($"{{\"cmd\":1001,\"seq\":{i}}}");
            all.WriteByte(0x81);
            all.WriteByte((byte)payload.Length); // always below 126
            all.Write(payload);
            // Counts the text alone, without the two header bytes of each frame.
            payloadBytes += payload.Length;
        }
        return all.ToArray();
    }
}
