/*
 * Drives the fuzz targets from the command line in one of two ways. The normal path picks targets,
 * lets FuzzRunner work through each in turn, prints a table row per target and then saves the
 * input of each reported finding to a file. RunOne takes such a file back and runs it once through
 * a single target. An unknown target name gives exit code 2 on both paths.
 */
using Emberkit.Fuzz;

namespace Emberkit.Bench;

/// <summary>
/// Runs the fuzz targets (tests/Emberkit.Fuzz) for many inputs each and prints counts, times, the most one
/// input allocated and every finding. Exit code 1 when anything was found.
/// </summary>
public sealed class FuzzBench : IBench
{
    public string Name => "fuzz";
    public string Description => "mutated inputs into every parser of outside data: [TARGET|all=all] [COUNT=1000000] [SEED=1] [WORKERS=cores], or TARGET --input FILE";

    public int Run(string[] args)
    {
        // Tested before the numbers are read, because "--input" stands where COUNT would be and
        // long.Parse would throw on it.
        if (args.Length == 3 && args[1] == "--input") return RunOne(args[0], args[2]);
        string which = args.Length > 0 ? args[0] : "all";
        long count = args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        int workers = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0;
        // TARGET may be a comma-separated list. One unknown name makes the whole list null, so a
        // typing error stops the run before any target starts.
        var targets = which == "all" ? FuzzTargets.All
            : which.Split(',').Select(FuzzTargets.Find).ToList() is var some && some.All(t => t is not null) ? some.Select(t => t!).ToList() : null;
        if (targets is null)
        {
            Console.Error.WriteLine($"unknown fuzz target '{which}'; targets: {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}");
            return 2;
        }
        Console.WriteLine($"| target | inputs | accepted | refused | findings | most allocated by one input | slowest input | time |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        bool clean = true;
        var found = new List<FuzzFinding>();
        foreach (var target in targets)
        {
            var report = FuzzRunner.Run(target, new FuzzOptions(count, seed, workers));
            Console.WriteLine($"| {report.Target} | {report.Inputs:N0} | {report.Accepted:N0} | {report.Refused:N0} | {report.FindingCount:N0} | " +
                $"{report.MostAllocated:N0} bytes | {report.Slowest.TotalMilliseconds:0.0} ms | {report.Elapsed.TotalSeconds:0.0} s |");
            if (target.Open is { } open) Console.WriteLine($"|   open: {open} | | | | | | | |");
            clean &= report.Clean;
            // The target's name goes in front of the detail because the file name below is cut
            // from it: "abc: too slow" with index 17 becomes abc-17.bin. The cut is at the first
            // colon.
            found.AddRange(report.Findings.Select(f => f with { Detail = report.Target + ": " + f.Detail }));
        }
        // Each finding's whole input goes to a file, to be run again with --input.
        if (found.Count > 0) Directory.CreateDirectory("fuzz-findings");
        foreach (var f in found)
        {
            string file = Path.Combine("fuzz-findings", $"{f.Detail.Split(':')[0]}-{f.Index}.bin");
            File.WriteAllBytes(file, f.Input);
            Console.WriteLine(f + " -> " + file);
        }
        return clean ? 0 : 1;
    }

    /// <summary>
    /// Refusing the input is a normal outcome and also returns 0. An exception from the target is
    /// not caught here, so it surfaces with its stack trace.
    /// </summary>
    private static int RunOne(string name, string file)
    {
        var target = FuzzTargets.Find(name);
        if (target is null) { Console.Error.WriteLine($"unknown fuzz target '{name}'"); return 2; }
        using var worker = target.CreateWorker();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool accepted = worker.Run(File.ReadAllBytes(file));
        Console.WriteLine($"{(accepted ? "accepted" : "refused")} in {clock.Elapsed.TotalMilliseconds:0.0} ms" +
            (worker is LuaRunner { LastError: { } error } ? ": " + error : ""));
        return 0;
    }
}
