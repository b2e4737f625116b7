using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Match3Server;

/// <summary>
/// The server's addresses. POST "/scores" takes a finished round as JSON whose MD5 the game sends in the
/// "md5" cookie (the network manager's signed post); POST "/leaderboard" answers the best scores; "/feed"
/// is the WebSocket of scores as they come in; GET "/" is a status page (how many scores, the top ten).
/// </summary>
public static class ScoreRoutes
{
    /// <summary>Largest body a post may have; a round is a few dozen bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;
    public const int TopCount = 5;
    public const int MaxNameLength = 32;
    public const int MaxScore = 10_000_000;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app, ScoreBoard board, ScoreFeed feed)
    {
        app.UseWebSockets();
        app.MapGet("/", () => Results.Content(StatusPage.Render(board.Count, board.Top(StatusPage.TopCount)), "text/html; charset=utf-8"));
        app.MapPost("/scores", async (HttpRequest request) =>
        {
            var (body, problem) = await ReadSigned(request);
            if (problem is not null) return problem;
            if (Parse(body!) is not { } entry) return Results.BadRequest(new { error = "a round needs player, name, level 1..99 and score 0.." + MaxScore });
            int rank = board.Add(entry);
            app.Logger.LogInformation("score {Score} on level {Level} by {Name}: rank {Rank}", entry.Score, entry.Level, entry.Name, rank);
            await feed.Broadcast(JsonSerializer.Serialize(entry));
            return Results.Json(new { rank, top = board.Top(TopCount) });
        });
        app.MapPost("/leaderboard", async (HttpRequest request) =>
        {
            var (_, problem) = await ReadSigned(request);
            return problem ?? Results.Json(new { top = board.Top(TopCount) });
        });
        app.Map("/feed", async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await feed.Serve(socket, context.RequestAborted);
        });
    }

    // The body, or the answer for a post that is too large or whose "md5" cookie does not match it.
    private static async Task<(byte[]? Body, IResult? Problem)> ReadSigned(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) return (null, Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        for (int n; (n = await request.Body.ReadAsync(chunk)) > 0;)
        {
            if (buffer.Length + n > MaxBodyBytes) return (null, Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
            buffer.Write(chunk, 0, n);
        }
        byte[] body = buffer.ToArray();
        string expected = Convert.ToHexStringLower(MD5.HashData(body));
        string? sent = request.Cookies["md5"];
        if (sent is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sent.ToLowerInvariant()), Encoding.ASCII.GetBytes(expected)))
            return (null, Results.StatusCode(StatusCodes.Status403Forbidden));
        return (body, null);
    }

    // A round from the game's JSON, with the name cut to its length limit and control characters removed.
    private static ScoreEntry? Parse(byte[] body)
    {
        ScoreEntry? entry;
        try
        {
            entry = JsonSerializer.Deserialize<ScoreEntry>(body, Json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (entry is null || string.IsNullOrWhiteSpace(entry.Player) || entry.Player.Length > 64) return null;
        if (entry.Level is < 1 or > 99 || entry.Score is < 0 or > MaxScore || entry.Moves is < 0 or > 1000) return null;
        string name = new((entry.Name ?? "").Where(c => !char.IsControl(c)).Take(MaxNameLength).ToArray());
        return entry with { Name = name.Trim().Length == 0 ? "?" : name.Trim() };
    }
}
