using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Emberkit.Engine.Tests.Web;

/// <summary>
/// A hand-written WebSocket server on 127.0.0.1 for one connection: it answers the upgrade and then lets the test
/// write whatever frames it likes, well-formed or not, and read what the client sends back.
/// </summary>
internal sealed class RawWebSocketServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    private RawWebSocketServer(Func<RawPeer, Task> script)
    {
        _listener.Start();
        Served = ServeAsync(script);
    }

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/raw";

    /// <summary>Completes when the script has run (or the client went away under it).</summary>
    public Task Served { get; }

    public static RawWebSocketServer Start(Func<RawPeer, Task> script) => new(script);

    public void Dispose() => _listener.Dispose();

    private async Task ServeAsync(Func<RawPeer, Task> script)
    {
        using var client = await _listener.AcceptTcpClientAsync();
        await using var stream = client.GetStream();
        var peer = new RawPeer(stream);
        try
        {
            await peer.AnswerUpgradeAsync();
            await script(peer);
        }
        catch (IOException) { /* the client dropped the connection: that is what many tests expect */ }
    }
}

/// <summary>The server's side of one raw connection.</summary>
internal sealed class RawPeer(NetworkStream stream)
{
    public const byte Continuation = 0, Text = 1, Binary = 2, Close = 8;

    // One shared block of payload, so the server's own allocations stay out of the client's measurements.
    private static readonly byte[] Zeros = new byte[16 * 1024];

    /// <summary>Payload bytes written so far by <see cref="StreamAsync"/>.</summary>
    public long Streamed { get; private set; }

    internal async Task AnswerUpgradeAsync()
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("client left during the upgrade");
            request.Append((char)one[0]);
        }
        var key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))
            .Split(':', 2)[1].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
    }

    /// <summary>A frame header announcing <paramref name="length"/> payload bytes; the payload is up to the caller.</summary>
    public Task HeaderAsync(byte opcode, bool fin, ulong length)
    {
        var header = new List<byte> { (byte)((fin ? 0x80 : 0) | opcode) };
        if (length < 126) header.Add((byte)length);
        else if (length <= ushort.MaxValue) header.AddRange([126, (byte)(length >> 8), (byte)length]);
        else
        {
            header.Add(127);
            for (int shift = 56; shift >= 0; shift -= 8) header.Add((byte)(length >> shift));
        }
        return stream.WriteAsync(header.ToArray()).AsTask();
    }

    /// <summary>Writes bytes as they are, for frames built by hand.</summary>
    public Task WriteAsync(byte[] bytes) => stream.WriteAsync(bytes).AsTask();

    public async Task FrameAsync(byte opcode, bool fin, byte[] payload)
    {
        await HeaderAsync(opcode, fin, (ulong)payload.Length);
        await stream.WriteAsync(payload);
    }

    /// <summary>Writes up to <paramref name="total"/> zero bytes of payload, stopping early when the client goes away.</summary>
    public async Task StreamAsync(long total)
    {
        var chunk = Zeros;
        try
        {
            while (Streamed < total)
            {
                int n = (int)Math.Min(chunk.Length, total - Streamed);
                await stream.WriteAsync(chunk.AsMemory(0, n));
                Streamed += n;
            }
        }
        catch (IOException) { }
    }

    /// <summary>Reads one frame of the client (unmasked), or null when the connection ended.</summary>
    public async Task<(byte Opcode, byte[] Payload)?> ReadFrameAsync()
    {
        try
        {
            var head = new byte[2];
            await stream.ReadExactlyAsync(head);
            long length = head[1] & 0x7F;
            if (length >= 126)
            {
                var ext = new byte[length == 126 ? 2 : 8];
                await stream.ReadExactlyAsync(ext);
                length = 0;
                foreach (var b in ext) length = (length << 8) | b;
            }
            var mask = new byte[4];
            if ((head[1] & 0x80) != 0) await stream.ReadExactlyAsync(mask);
            var payload = new byte[length];
            await stream.ReadExactlyAsync(payload);
            for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
            return ((byte)(head[0] & 0x0F), payload);
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Reads client frames until a close frame (its payload) or the end of the connection (null).</summary>
    public async Task<byte[]?> ReadUntilCloseAsync()
    {
        for (int i = 0; i < 10_000; i++)
        {
            var frame = await ReadFrameAsync();
            if (frame == null) return null;
            if (frame.Value.Opcode == Close) return frame.Value.Payload;
        }
        return null;
    }

    public static byte[] ClosePayload(ushort code, byte[] reason) => [(byte)(code >> 8), (byte)code, .. reason];
}
