using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Emberkit.Engine.Tests.Web;

/// <summary>
/// A hand-written HTTP server on 127.0.0.1 for one request: it reads the request head and then writes a body
/// that may lie about its length or never end (up to a bound), counting what got through.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    private RawHttpServer(bool chunked, long announced, long sent)
    {
        _listener.Start();
        Served = ServeAsync(chunked, announced, sent);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/body";

    /// <summary>Body bytes written before the client stopped reading or the server ran out.</summary>
    public long Written { get; private set; }

    public Task Served { get; }

    /// <summary>Announces <paramref name="announced"/> bytes and writes at most <paramref name="sent"/> of them.</summary>
    public static RawHttpServer WithLength(long announced, long sent) => new(false, announced, sent);

    /// <summary>A chunked body of <paramref name="sent"/> bytes with no announced length.</summary>
    public static RawHttpServer Chunked(long sent) => new(true, -1, sent);

    public void Dispose() => _listener.Dispose();

    private async Task ServeAsync(bool chunked, long announced, long sent)
    {
        using var client = await _listener.AcceptTcpClientAsync();
        await using var stream = client.GetStream();
        try
        {
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                head.Append((char)one[0]);
            var length = chunked ? "Transfer-Encoding: chunked" : $"Content-Length: {announced}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{length}\r\nConnection: close\r\n\r\n"));
            var block = new byte[16 * 1024];
            var chunkHead = Encoding.ASCII.GetBytes($"{block.Length:x}\r\n");
            while (Written < sent)
            {
                int n = (int)Math.Min(block.Length, sent - Written);
                if (chunked) await stream.WriteAsync(n == block.Length ? chunkHead : Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                await stream.WriteAsync(block.AsMemory(0, n));
                if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                Written += n;
            }
            if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            // Wait for the client to hang up, so the connection's end is its choice.
            while (await stream.ReadAsync(one) > 0) { }
        }
        catch (IOException) { /* the client stopped reading */ }
    }
}
