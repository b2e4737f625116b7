using System.Diagnostics;
using System.Net.Sockets;
using Emberkit.Engine.Desktop.Platform;
using Emberkit.Engine.Desktop.Tests.Support;

namespace Emberkit.Engine.Desktop.Tests.Platform;

/// <summary>
/// The connection check before a window start: the window library dies from a segmentation fault when the
/// X server refuses it, so a refusal has to be caught (and waited out for a while) before, and the check's
/// connection is held so the server does not reset in between.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DisplayCheckTests(XvfbDisplay display)
{
    [Fact]
    public void A_server_that_accepts_connections_passes_at_once()
    {
        var clock = Stopwatch.StartNew();
        Assert.Null(DisplayCheck.WaitUntilConnectable(display.Display, TimeSpan.FromSeconds(30), out var held));
        Assert.NotNull(held);
        held.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
    }

    [Fact]
    public void A_server_that_hangs_up_on_every_connection_is_tried_again_then_named_as_refusing()
    {
        using var server = HangingUpServer.Start();
        var problem = DisplayCheck.WaitUntilConnectable(server.Display, TimeSpan.FromSeconds(0.5), out var held);
        Assert.Null(held);
        Assert.Equal($"the X server on DISPLAY={server.Display} refused the connection for 0.5 s", problem);
        Assert.True(server.Connections > 1, $"{server.Connections} connection attempt(s)");
    }

    /// <summary>Listens where an X server of a free display number would, and closes every connection at once.</summary>
    private sealed class HangingUpServer : IDisposable
    {
        private readonly Socket _listener;
        private readonly string _path;
        private int _connections;

        private HangingUpServer(Socket listener, string path, string display)
        {
            _listener = listener;
            _path = path;
            Display = display;
            _ = Task.Run(Accept);
        }

        public string Display { get; }
        public int Connections => Volatile.Read(ref _connections);

        public static HangingUpServer Start()
        {
            Directory.CreateDirectory("/tmp/.X11-unix");
            for (int n = 700; n < 1000; n++)
            {
                string path = $"/tmp/.X11-unix/X{n}";
                if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock")) continue;
                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    listener.Bind(new UnixDomainSocketEndPoint(path));
                }
                catch (SocketException)
                {
                    listener.Dispose();
                    continue;
                }
                listener.Listen(16);
                return new HangingUpServer(listener, path, ":" + n);
            }
            throw new InvalidOperationException("no free X display number between 700 and 999");
        }

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    using var client = await _listener.AcceptAsync();
                    Interlocked.Increment(ref _connections);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            _listener.Dispose();
            File.Delete(_path);
        }
    }
}
