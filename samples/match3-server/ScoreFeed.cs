using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Match3Server;

/// <summary>
/// The live feed: every connected game gets each posted score as a JSON text message. A client that
/// cannot keep up or has gone is dropped; a slow one never holds up a post.
/// </summary>
public sealed class ScoreFeed : IDisposable
{
    private readonly ConcurrentDictionary<Guid, WebSocket> _clients = new();
    // A socket takes one send at a time, so broadcasts go out one after the other.
    private readonly SemaphoreSlim _sending = new(1, 1);

    public int ClientCount => _clients.Count;

    /// <summary>Frees the send gate; the app's service container calls this when the server stops.</summary>
    public void Dispose() => _sending.Dispose();

    /// <summary>Keeps the socket until the client closes it; messages from clients are read and ignored.</summary>
    public async Task Serve(WebSocket socket, CancellationToken stop)
    {
        var id = Guid.NewGuid();
        _clients[id] = socket;
        var buffer = new byte[1024];
        try
        {
            while (socket.State == WebSocketState.Open && !stop.IsCancellationRequested)
            {
                var read = await socket.ReceiveAsync(buffer, stop);
                if (read.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away; nothing to tell it.
        }
        finally
        {
            _clients.TryRemove(id, out _);
        }
    }

    /// <summary>Sends the text to every client, each with a short time limit.</summary>
    public async Task Broadcast(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        await _sending.WaitAsync();
        try
        {
            await SendToAll(bytes);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task SendToAll(byte[] bytes)
    {
        foreach (var (id, socket) in _clients)
        {
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, limit.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                _clients.TryRemove(id, out _);
            }
        }
    }
}
