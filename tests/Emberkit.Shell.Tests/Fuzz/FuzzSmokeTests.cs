using Emberkit.Fuzz;

namespace Emberkit.Shell.Tests.Fuzz;

/// <summary>
/// A short run of every fuzz target, so a target that no longer builds its seeds, no longer reaches its
/// parser or meets a fault again is noticed here; the long runs are the bench's (fuzz).
/// </summary>
public class FuzzSmokeTests
{
    public static TheoryData<string> Targets() => [.. FuzzTargets.All.Where(t => t.Open is null).Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_few_thousand_inputs_find_nothing(string name)
    {
        var target = FuzzTargets.Find(name)!;
        var report = FuzzRunner.Run(target, new FuzzOptions(2_000, Seed: 1, Workers: Math.Min(4, Environment.ProcessorCount))
        {
            TimeBound = TimeSpan.FromSeconds(5),
            HangBound = TimeSpan.FromSeconds(10),
        });

        Assert.True(report.Clean, string.Join(Environment.NewLine, report.Findings));
        Assert.Equal(2_000, report.Inputs);
        // The seeds are run first and unmutated: a target whose seeds are all refused tests only refusals.
        Assert.True(report.Accepted > 0, $"{name}: no input was accepted");
        Assert.True(report.Refused > 0, $"{name}: no input was refused");
    }

}
