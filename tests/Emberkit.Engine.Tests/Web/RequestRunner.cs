using Emberkit.Engine.Core;
using Emberkit.Engine.Web;

namespace Emberkit.Engine.Tests.Web;

/// <summary>Plays the main thread for requests: waits for the transfer to post its outcome, then drains the queue.</summary>
internal static class RequestRunner
{
    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <param name="connections">The pool to send over, as a host's; without one the request opens its own.</param>
    public static async Task<WebRequest> RunAsync(WebRequest request, HttpConnectionPool? connections = null)
    {
        var queue = new MainThreadQueue();
        request.Send(queue, connections);
        await request.Finished.WaitAsync(Generous);
        queue.Drain(ex => throw ex);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>Waits, without sleeping for a fixed time, until a condition set by another thread holds.</summary>
    public static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            await Task.Yield();
            await Task.Delay(1);
        }
    }
}
