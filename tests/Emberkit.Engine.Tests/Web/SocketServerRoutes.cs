/*
 * Provides WebSocket endpoints that each play one server behaviour: echoing, fragmenting, sending
 * many messages, closing with a custom code, or dropping the connection. Map registers them on the
 * application, and each handler accepts its own socket and runs its script to the end. The echo
 * and abort handlers read through ReceiveWholeAsync, which joins the frames of a message in a
 * buffer supplied by the caller.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Engine.Tests.Web;

/// <summary>WebSocket endpoints of the test server.</summary>
internal static class SocketServerRoutes
{
    public static void Map(WebApplication app)
    {
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[256 * 1024];
            while (true)
            {
                // A message must fit the 256 KiB buffer, which is reused for each one; the echo is
                // sent before the next receive overwrites it.
                var (type, length) = await ReceiveWholeAsync(ws, buffer);
                if (type == WebSocketMessageType.Close)
                {
                    // Answer with the client's own code and reason.
                    await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, ws.CloseStatusDescription, default);
                    return;
                }
                await ws.SendAsync(buffer.AsMemory(0, length), type, true, default);
            }
        });
        app.Map("/fragments", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            // "wörld" with its two-byte ö split across two frames.
            var text = Encoding.UTF8.GetBytes("hello wörld");
            // The ö is encoded as C3 B6, with C3 at index 7, so split is 8. The three frames carry
            // 3, 5 and 4 bytes, and the last begins with B6, so decoding each frame on its own
            // would corrupt the text.
            int split = Array.IndexOf(text, (byte)0xC3) + 1;
            await ws.SendAsync(text.AsMemory(0, 3), WebSocketMessageType.Text, false, default);
            await ws.SendAsync(text.AsMemory(3, split - 3), WebSocketMessageType.Text, false, default);
            await ws.SendAsync(text.AsMemory(split), WebSocketMessageType.Text, true, default);
            // The cast wraps at 256 (index 37 gives 259, stored as 3), so the content varies from
            // byte to byte.
            var big = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
            // Sends frames of 30,000, 30,000, 30,000 and 10,000 bytes. Only the one at offset
            // 90,000 sets the end flag, since 90,000 + 30,000 reaches past 100,000.
            for (int offset = 0; offset < big.Length; offset += 30_000)
                await ws.SendAsync(big.AsMemory(offset, Math.Min(30_000, big.Length - offset)), WebSocketMessageType.Binary, offset + 30_000 >= big.Length, default);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", default);
        });
        app.Map("/burst", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            // The caller must supply n as an integer; int.Parse throws when it is missing.
            int count = int.Parse(ctx.Request.Query["n"].ToString());
            for (int i = 0; i < count; i++)
                await ws.SendAsync(Encoding.UTF8.GetBytes(i.ToString()), WebSocketMessageType.Text, true, default);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "all sent", default);
        });
        app.Map("/serverclose", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            // Codes 4000 to 4999 are for private use and have no enum member, hence the cast.
            await ws.CloseAsync((WebSocketCloseStatus)4001, "bye", default);
        });
        // One message, then the connection drops without a close handshake.
        app.Map("/abort", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            await ws.SendAsync("last words"u8.ToArray(), WebSocketMessageType.Text, true, default);
            // Aborting straight after the send could discard the text before the client reads it.
            await ReceiveWholeAsync(ws, new byte[1024]); // the client says when it has the message
            ctx.Abort();
        });
    }

    private static async Task<(WebSocketMessageType, int)> ReceiveWholeAsync(WebSocket ws, byte[] buffer)
    {
        int length = 0;
        while (true)
        {
            // Each receive continues behind the bytes already stored, so the fragments end up
            // contiguous and length is the total.
            var result = await ws.ReceiveAsync(buffer.AsMemory(length), default);
            length += result.Count;
            if (result.EndOfMessage || result.MessageType == WebSocketMessageType.Close) return (result.MessageType, length);
        }
    }
}
