using System.Collections.Concurrent;
using System.Diagnostics;

namespace Emberkit.Fuzz;

/// <summary>A finding: the input and what went wrong with it.</summary>
public sealed record FuzzFinding(long Index, string Kind, string Detail, byte[] Input)
{
    public override string ToString() => $"#{Index} {Kind}: {Detail} (input {Input.Length} bytes: {Convert.ToBase64String(Input.AsSpan(0, Math.Min(Input.Length, 96)))}{(Input.Length > 96 ? "..." : "")})";
}

/// <summary>The outcome of one run over one target.</summary>
public sealed record FuzzReport(string Target, long Inputs, long Accepted, long Refused, long MostAllocated, TimeSpan Slowest, TimeSpan Elapsed, long FindingCount, IReadOnlyList<FuzzFinding> Findings)
{
    public bool Clean => Findings.Count == 0;
}

/// <summary>How long and how wide one run is.</summary>
public sealed record FuzzOptions(long Count, int Seed = 1, int Workers = 0)
{
    /// <summary>An input that takes longer than this is a finding.</summary>
    public TimeSpan TimeBound { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>An input still running after this is a hang: the run stops and reports it.</summary>
    public TimeSpan HangBound { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Findings kept per run (the counts go on).</summary>
    public int MaxFindings { get; init; } = 20;
}

/// <summary>
/// Runs a target's workers over mutated seeds on several threads. Each input is checked three ways: it
/// may be accepted or refused but may not throw anything else, may not take longer than the time bound,
/// and may not allocate more than the target's bound. A watchdog ends the run when an input hangs, so a
/// stuck parser is reported instead of stopping the caller.
/// </summary>
public static class FuzzRunner
{
    public static FuzzReport Run(FuzzTarget target, FuzzOptions options)
    {
        var seeds = target.Seeds();
        if (seeds.Count == 0) throw new InvalidOperationException($"the fuzz target {target.Name} has no seeds");
        int workers = options.Workers > 0 ? options.Workers : Math.Max(1, Environment.ProcessorCount);
        var findings = new ConcurrentQueue<FuzzFinding>();
        long next = -1, accepted = 0, refused = 0, thrown = 0, mostAllocated = 0, slowestTicks = 0, findingCount = 0;
        var started = new long[workers];
        var current = new byte[workers][];
        var currentIndex = new long[workers];
        var clock = Stopwatch.StartNew();

        void Record(FuzzFinding finding)
        {
            Interlocked.Increment(ref findingCount);
            if (findings.Count < options.MaxFindings) findings.Enqueue(finding);
        }

        void Work(int w)
        {
            var random = new Random(options.Seed * 7919 + w);
            var mutator = new Mutator(random, seeds, target.Tokens);
            using var worker = target.CreateWorker();
            // Every seed goes through once unmutated, so a target whose seeds no longer parse shows up.
            long i;
            while ((i = Interlocked.Increment(ref next)) < options.Count)
            {
                var input = i < seeds.Count ? seeds[(int)i] : target.Mutate(seeds[random.Next(seeds.Count)], mutator);
                current[w] = input;
                currentIndex[w] = i;
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                long startTicks = Stopwatch.GetTimestamp();
                Volatile.Write(ref started[w], startTicks);
                try
                {
                    if (worker.Run(input)) Interlocked.Increment(ref accepted);
                    else Interlocked.Increment(ref refused);
                }
                catch (Exception ex)
                {
                    Interlocked.Increment(ref thrown);
                    Record(new FuzzFinding(i, "exception", $"{ex.GetType().FullName}: {ex.Message}{Environment.NewLine}{ex.StackTrace}", input));
                }
                long ticks = Stopwatch.GetTimestamp() - startTicks;
                Volatile.Write(ref started[w], 0);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore + worker.NativeAllocated;
                Max(ref mostAllocated, allocated);
                Max(ref slowestTicks, ticks);
                if (allocated > target.AllocationBound(input.Length))
                    Record(new FuzzFinding(i, "allocation", $"{allocated:N0} bytes allocated, bound {target.AllocationBound(input.Length):N0}", input));
                if (Stopwatch.GetElapsedTime(startTicks, startTicks + ticks) > options.TimeBound)
                    Record(new FuzzFinding(i, "slow", $"{Stopwatch.GetElapsedTime(startTicks, startTicks + ticks).TotalMilliseconds:N0} ms", input));
            }
        }

        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() => Work(w)) { IsBackground = true, Name = $"fuzz {target.Name} {w}" }).ToArray();
        foreach (var t in threads) t.Start();
        bool hung = false;
        while (!hung && !threads.All(t => t.Join(TimeSpan.FromMilliseconds(50))))
        {
            long now = Stopwatch.GetTimestamp();
            for (int w = 0; w < workers; w++)
            {
                long s = Volatile.Read(ref started[w]);
                if (s != 0 && Stopwatch.GetElapsedTime(s, now) > options.HangBound)
                {
                    // The stuck thread is a background thread and is left behind; the input is what matters.
                    Record(new FuzzFinding(currentIndex[w], "hang", $"still running after {options.HangBound.TotalSeconds:N0} s", current[w]));
                    hung = true;
                    Interlocked.Exchange(ref next, options.Count);
                }
            }
        }
        return new FuzzReport(target.Name, accepted + refused + thrown, accepted, refused, mostAllocated,
            Stopwatch.GetElapsedTime(0, slowestTicks), clock.Elapsed, Interlocked.Read(ref findingCount), [.. findings]);
    }

    private static void Max(ref long field, long value)
    {
        long seen;
        while (value > (seen = Volatile.Read(ref field)) && Interlocked.CompareExchange(ref field, value, seen) != seen) { }
    }
}
