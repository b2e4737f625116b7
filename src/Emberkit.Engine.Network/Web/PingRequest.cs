using System.Net;
using System.Net.NetworkInformation;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Web;

/// <summary>
/// One ICMP echo to an IP address, started on construction. <see cref="IsDone"/> and <see cref="TimeMs"/> are
/// published together on the main thread (through the queue, when given). A failed or unanswered echo, or an
/// address that is not an IP address, finishes with a time of -1; nothing is thrown.
/// </summary>
public sealed class PingRequest : IPendingOperation
{
    /// <summary>How long an echo waits for its answer unless told otherwise: 5000 ms.</summary>
    public const int DefaultTimeoutMs = 5000;

    private readonly Task<int> _echo;
    private int _timeMs = -1;
    private volatile bool _done;

    /// <summary>
    /// Sends the echo to <paramref name="address"/> at once; the result is published through
    /// <paramref name="completions"/>, or on the echo's own thread when null.
    /// </summary>
    public PingRequest(string address, MainThreadQueue? completions, int timeoutMs = DefaultTimeoutMs)
    {
        Address = address ?? "";
        _echo = EchoAsync(Address, timeoutMs);
        _echo.ContinueWith(t =>
        {
            int time = t.Result;
            if (completions != null) completions.Post(() => Publish(time));
            else Publish(time);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The address as given (empty for null).</summary>
    public string Address { get; }

    /// <summary>True once the echo has finished and its time is published, also when it failed.</summary>
    public bool IsDone => _done;

    /// <summary>Round-trip time in milliseconds; -1 while running or when the echo failed.</summary>
    public int TimeMs => _done ? _timeMs : -1;

    /// <summary>Blocks until the echo has finished and publishes its result at once.</summary>
    public bool Wait(TimeSpan? limit = null)
    {
        if (!_echo.Wait(limit ?? Timeout.InfiniteTimeSpan)) return false;
        Publish(_echo.Result);
        return true;
    }

    private void Publish(int time)
    {
        if (_done) return;
        _timeMs = time;
        _done = true;
    }

    private static async Task<int> EchoAsync(string address, int timeoutMs)
    {
        if (!IPAddress.TryParse(address, out var ip)) return -1;
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(ip, timeoutMs).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : -1;
        }
        catch (Exception ex) when (ex is PingException or InvalidOperationException or NotSupportedException
                                   or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
