/*
 * Runs one local web server whose routes give tests predictable answers. xUnit calls
 * InitializeAsync before the tests and DisposeAsync after them, and Url works only in between.
 * Some routes echo the request as the server saw it, some return a chosen status, one never
 * answers, and /record and /help store what they got in Received, which tests read through Got.
 * The /echo route speaks WebSocket and sends each message back.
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
    /// Null until InitializeAsync has finished; Url relies on it being set.
    /// </summary>
    private LocalServer? _server;

    public string Url(string path) => _server!.Url(path);

    /// <summary>What the record and help routes received, by route: body or query, and the cookie header.</summary>
    public ConcurrentDictionary<string, ConcurrentQueue<(string Text, string? Cookie)>> Received { get; } = new();

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(Routes);

    public async Task DisposeAsync()
    {
        // The server is still null if starting it failed, and then there is nothing to stop.
        if (_server is not null) await _server.DisposeAsync();
    }

    /// <summary>
    /// A missing cookie header is stored as null, which tells it apart from an empty one. Requests
    /// can run at the same time, hence the concurrent collections.
    /// </summary>
    private void Remember(string route, string text, HttpContext ctx) =>
        Received.GetOrAdd(route, _ => new()).Enqueue((text, ctx.Request.Headers.Cookie.Count > 0 ? ctx.Request.Headers.Cookie.ToString() : null));

    /// <summary>
    /// Returns a copy, so later requests do not change a list a test already holds. A route that
    /// was not called gives an empty list.
    /// </summary>
    public IReadOnlyList<(string Text, string? Cookie)> Got(string route) =>
        Received.TryGetValue(route, out var q) ? q.ToList() : [];

    private void Routes(WebApplication app)
    {
        // Signed posts: the server's own view of the request, "cookie|content type|MD5 of the body|body".
        app.MapPost("/sign", async (HttpContext ctx) =>
        {
            string body = await Body(ctx);
            // Lower-case hex over the UTF-8 bytes of the body, so a test can compare it with the
            // signature the client sent.
            string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(body)));
            return Results.Text($"{ctx.Request.Headers.Cookie}|{ctx.Request.ContentType}|{md5}|{body}");
        });
        // Status 204 may not carry a body, so it has its own result. Other codes name themselves
        // in the text: 500 answers "body-500".
        app.MapPost("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text("body-" + code, statusCode: code));
        app.MapGet("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text("body-" + code, statusCode: code));
        app.Map("/silent", async (HttpContext ctx) =>
        {
            // Holds the request open until the client gives up, which lets timeouts be tested. The
            // abort ends the delay with an exception that is expected here and ignored.
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapPost("/record", async (HttpContext ctx) =>
        {
            Remember("record", await Body(ctx), ctx);
            return Results.Text("recorded");
        });
        app.MapPost("/iden", async Task<IResult> (HttpContext ctx) =>
            Results.Text($"{ctx.Request.Headers.Authorization}|{ctx.Request.ContentType}|{await Body(ctx)}"));
        app.MapPost("/iden-denied", () => Results.Text("denied", statusCode: 403));
        app.MapGet("/help", (HttpContext ctx) =>
        {
            Remember("help", ctx.Request.QueryString.Value ?? "", ctx);
            return Results.Text("help page");
        });
        // "empty" gives 204 and "missing" gives 404. Any other command is a success that repeats
        // its name: "login" answers {"code":0,"param":"login"}.
        app.MapGet("/gate/{cmd}", (string cmd) => cmd switch
        {
            "empty" => Results.NoContent(),
            "missing" => Results.NotFound(),
            _ => Results.Text("{\"code\":0,\"param\":\"" + cmd + "\"}"),
        });
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int length = 0;
                WebSocketReceiveResult result;
                // A message may arrive in pieces. Each receive writes behind the bytes already
                // read, so pieces of 10 and 5 bytes end with a length of 15 and go back as one
                // message.
                do
                {
                    result = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), default);
                    length += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the close with the client's own status, or NormalClosure if it gave
                    // none, and then ends the handler.
                    await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, ws.CloseStatusDescription, default);
                    return;
                }
                // Sent with the type it came in, so text stays text and binary stays binary.
                await ws.SendAsync(buffer.AsMemory(0, length), result.MessageType, true, default);
            }
        });
    }

    private static async Task<string> Body(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
