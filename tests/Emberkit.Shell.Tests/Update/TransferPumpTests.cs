/*
 * Checks how many transfers the pump starts at once by keeping each of them open on a local
 * server. Every request to /hold adds a release to a shared queue and waits on it, so the queue's
 * length is the number of transfers in progress. The tests add jobs, wait for the expected count,
 * release some and watch which jobs take the freed room.
 */
using System.Collections.Concurrent;
using Emberkit.Engine.Web;
using Emberkit.Shell.Update;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Update;

/// <summary>The pump's bounds on what runs at once, against a Kestrel server that holds every answer until released.</summary>
public sealed class TransferPumpTests : IAsyncLifetime
{
    /// <summary>
    /// Filled on server threads and emptied by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<TaskCompletionSource> _held = new();
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(app => app.MapGet("/hold", async () =>
    {
        // Without this option, SetResult could run the rest of the handler on the test's own
        // thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _held.Enqueue(release);
        await release.Task;
        return Results.Text("done");
    }));

    /// <summary>
    /// Releases what is still held before stopping the server, so that no open request holds up its
    /// shutdown when a test failed halfway.
    /// </summary>
    public async Task DisposeAsync()
    {
        while (_held.TryDequeue(out var release)) release.TrySetResult();
        await _server.DisposeAsync();
    }

    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Answers the oldest held requests first and fails if fewer than count are waiting.
    /// </summary>
    private void Release(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(_held.TryDequeue(out var release));
            release.SetResult();
        }
    }

    /// <summary>
    /// The size is only what the job declares to the pump. The answer is the same short text for
    /// every job.
    /// </summary>
    private TransferJob Job(string name, long size) => new(name, name, 1, size, () => new WebRequest(_server.Url("/hold")));

    [Fact]
    public void Small_jobs_share_more_slots_and_a_large_one_waits_until_the_plain_bound_allows_it()
    {
        // The declared sizes add up to 1,070, far below the byte budget, so only the slot limits
        // matter here. Five small jobs run, while two small ones and the large one wait.
        using var pump = new TransferPump(slots: 2, byteBudget: 10_000, send: r => r.Send(completions: null), smallSlots: 5, smallSize: 100);
        for (int i = 0; i < 7; i++) pump.Add(Job("small" + i, 10));
        pump.Add(Job("large", 1000));
        Until(() => _held.Count == 5, "five small transfers");
        Assert.Equal((5, 3), (pump.Running, pump.Queued));

        // The last two small ones take the freed slots; the large one then waits for the plain bound of two.
        Release(5);
        Until(() => _held.Count == 2 && pump.Running == 2, "the last two small transfers");
        Assert.Equal(1, pump.Queued);
        Release(2);
        Until(() => _held.Count == 1 && pump.Queued == 0, "the large transfer");
        Release(1);
        // Collecting all eight as successes shows that no job was lost or reported twice while
        // waiting.
        int finished = 0;
        Until(() => { while (pump.TryTakeFinished(out var job, out var request)) { finished++; Assert.Equal(WebRequestStatus.Success, request.Status); } return finished == 8; },
            "every transfer to finish");
    }

    [Fact]
    public void The_bytes_in_flight_stay_within_the_budget_and_a_job_larger_than_it_runs_alone()
    {
        // Two jobs of 100 fit into 250, but a third would make 300. The job of 10 would fit beside
        // the third, yet it stays queued behind the one of 1,000, so jobs do not overtake each
        // other. The large job exceeds the budget by itself and starts only once nothing else is
        // running.
        using var pump = new TransferPump(slots: 10, byteBudget: 250, send: r => r.Send(completions: null));
        foreach (var size in new long[] { 100, 100, 100, 1000, 10 }) pump.Add(Job("f" + size, size));
        Until(() => _held.Count == 2, "two transfers");
        Assert.Equal((2, 3), (pump.Running, pump.Queued));
        Release(2);
        Until(() => _held.Count == 1 && pump.Queued == 2, "the third");
        Release(1);
        Until(() => _held.Count == 1 && pump.Queued == 1, "the large one, alone");
        Release(1);
        Until(() => _held.Count == 1 && pump.Queued == 0, "the last");
        Release(1);
    }
}
