using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Core;

public class FramePacerTests
{
    /// <summary>
    /// Runs frames that take <paramref name="frameCost"/> seconds each on a clock that only moves by that
    /// cost and by the waits asked for, at 60 frames per second up to frame <paramref name="changeAt"/>
    /// and at <paramref name="newRate"/> after it; returns the clock when <paramref name="frames"/> ended
    /// and the longest single wait.
    /// </summary>
    private static (double End, double LongestWait) Run(int frames, int changeAt, int newRate, double frameCost)
    {
        var pacer = new FramePacer();
        var now = TimeSpan.Zero;
        var longest = TimeSpan.Zero;
        for (int frame = 1; frame <= frames; frame++)
        {
            now += TimeSpan.FromSeconds(frameCost);
            var wait = pacer.WaitAfterFrame(frame <= changeAt ? 60 : newRate, now);
            Assert.True(wait >= TimeSpan.Zero);
            if (wait > longest) longest = wait;
            now += wait;
        }
        return (now.TotalSeconds, longest.TotalSeconds);
    }

    [Theory]
    // 191 frames at 60 (3.18 s), then 30 a second: 8 s of play ends near 8 s of wall time, no wait is longer than a frame.
    [InlineData(191, 30, 191 + 145, 8.0, 1 / 30.0)]
    [InlineData(191, 120, 191 + 579, 8.0, 1 / 60.0)]
    [InlineData(0, 30, 240, 8.0, 1 / 30.0)]
    public void A_change_of_rate_paces_from_the_moment_of_the_change(int changeAt, int newRate, int frames, double expectedEnd, double longestWait)
    {
        var (end, longest) = Run(frames, changeAt, newRate, frameCost: 0.002);
        Assert.InRange(end, expectedEnd - 0.05, expectedEnd + 0.05);
        Assert.InRange(longest, 0, longestWait + 1e-9);
    }
}
