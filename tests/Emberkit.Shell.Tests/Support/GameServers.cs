/*
 * Runs one local web server whose routes play the remote ends that network tests talk to. The test
 * framework awaits InitializeAsync before the tests and DisposeAsync after them, and Url works
 * only in between. Most HTTP routes put what they saw, or a fixed text, into the reply, so a test
 * can judge the client by the answer; the record and help routes also queue the request for Got.
 * Two further routes speak WebSocket, one sending fixed frames and one echoing.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Support;

/// <summary>
/// Stand-ins for the game, gate, record, identity and help servers on 127.0.0.1: each route answers the
/// way its test needs and remembers what it was sent.
/// </summary>
public sealed class GameServers : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, so asking for a Url earlier throws.
    /// </summary>
    private LocalServer? _server;

    public string Url(string path) => _server!.Url(path);

    /// <summary>What the record and help routes received, by route: body or query, and the cookie header.</summary>
    public ConcurrentDictionary<string, ConcurrentQueue<(string Text, string? Cookie)>> Received { get; } = new();

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(Routes);

    public async Task DisposeAsync()
    {
        // The null check covers a start that failed before the field was set.
        if (_server is not null) await _server.DisposeAsync();
    }

    /// <summary>
    /// Requests arrive on server threads while a test reads, hence the concurrent collections. A
    /// request without a cookie header is stored with null, which keeps it apart from one with an
    /// empty cookie.
    /// </summary>
    private void Remember(string route, string text, HttpContext ctx) =>
        Received.GetOrAdd(route, _ => new()).Enqueue((text, ctx.Request.Headers.Cookie.Count > 0 ? ctx.Request.Headers.Cookie.ToString() : null));

    /// <summary>
    /// Returns a snapshot in arrival order, or an empty list for a route nothing has reached.
    /// Reading removes nothing, so entries add up over the life of the fixture.
    /// </summary>
    public IReadOnlyList<(string Text, string? Cookie)> Got(string route) =>
        Received.TryGetValue(route, out var q) ? q.ToList() : [];

    private void Routes(WebApplication app)
    {
        // Signed posts: the server's own view of the request, "cookie|content type|MD5 of the body|body".
        app.MapPost("/sign", async (HttpContext ctx) =>
        {
            string body = await Body(ctx);
            // The hash is taken over the decoded text encoded again as UTF-8, which equals the
            // hash of the sent bytes when the body is plain UTF-8 without a byte order mark.
            string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(body)));
            return Results.Text($"{ctx.Request.Headers.Cookie}|{ctx.Request.ContentType}|{md5}|{body}");
        });
        // 204 may not carry a body, so it is answered apart; any other code names itself, as 404
        // does with "body-404".
        app.MapPost("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text("body-" + code, statusCode: code));
        app.MapGet("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text("body-" + code, statusCode: code));
        // Never answers: the request hangs until the connection is aborted, which lets a test meet
        // a timeout. The catch lets the handler end quietly then.
        app.Map("/silent", async (HttpContext ctx) =>
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapPost("/record", async (HttpContext ctx) =>
        {
            // Stored before the reply goes out, so a client that has read "recorded" can count on
            // finding its entry.
            Remember("record", await Body(ctx), ctx);
            return Results.Text("recorded");
        });
        // The written return type matters: without it this one-expression async lambda would also
        // fit RequestDelegate, and its result would be dropped instead of sent.
        app.MapPost("/iden", async Task<IResult> (HttpContext ctx) =>
            Results.Text($"{ctx.Request.Headers.Authorization}|{ctx.Request.ContentType}|{await Body(ctx)}"));
        app.MapPost("/iden-denied", () => Results.Text("denied", statusCode: 403));
        app.MapGet("/help", (HttpContext ctx) =>
        {
            // The stored query keeps its leading "?"; a request without a query is stored as empty
            // text.
            Remember("help", ctx.Request.QueryString.Value ?? "", ctx);
            return Results.Text("help page");
        });
        app.MapGet("/gate/{cmd}", (string cmd) => cmd switch
        {
            "empty" => Results.NoContent(),
            "missing" => Results.NotFound(),
            _ => Results.Text("{\"code\":0,\"param\":\"" + cmd + "\"}"),
        });
        // Three frames on connect: every byte value 0..255 and a protobuf message (both binary), then a text frame.
        app.Map("/binary", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var all = new byte[256];
            for (int i = 0; i < all.Length; i++) all[i] = (byte)i;
            await ws.SendAsync(all, WebSocketMessageType.Binary, true, default);
            await ws.SendAsync(GreetingMessage, WebSocketMessageType.Binary, true, default);
            await ws.SendAsync(Encoding.UTF8.GetBytes("wörld"), WebSocketMessageType.Text, true, default);
            var buffer = new byte[1024];
            // Reads and discards whatever the client sends until its close frame comes, then the
            // next line completes the closing handshake.
            while ((await ws.ReceiveAsync(buffer, default)).MessageType != WebSocketMessageType.Close) { }
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
        });
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            // Holds one whole message, so a message has to fit into these 65,536 bytes.
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int length = 0;
                WebSocketReceiveResult result;
                do
                {
                    // Each fragment lands behind the previous one: parts of 1000 and 500 bytes end
                    // with length 1500 and go back as a single message.
                    result = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), default);
                    length += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Gives the client its own close status and description back, or a normal
                    // closure if it sent no status.
                    await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, ws.CloseStatusDescription, default);
                    return;
                }
                await ws.SendAsync(buffer.AsMemory(0, length), result.MessageType, true, default);
            }
        });
    }

    /// <summary>
    /// The /binary endpoint's protobuf message: a Greeting (proto3: string text = 1; int32 count = 2;
    /// bytes raw = 3) with text "héllo", count 300 and raw FF 00 80.
    /// </summary>
    public static readonly byte[] GreetingMessage = Convert.FromHexString("0A0668C3A96C6C6F10AC021A03FF0080");

    /// <summary>The descriptor set of Greeting, as `protoc -o` writes it.</summary>
    public const string GreetingSchemaHex =
        "0a590a07672e70726f746f22460a084772656574696e6712120a047465787418012001280952047465787412140a05636f756e74" +
        "1802200128055205636f756e7412100a0372617718032001280c5203726177620670726f746f33";

    /// <summary>
    /// The request stream is consumed by this, so a route calls it once and keeps the text.
    /// </summary>
    private static async Task<string> Body(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
