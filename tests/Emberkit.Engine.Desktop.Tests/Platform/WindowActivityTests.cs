using Emberkit.Engine.Core;

namespace Emberkit.Engine.Desktop.Tests.Platform;

/// <summary>The window's focus and minimised state as the host's pause and resume (no window needed).</summary>
public sealed class WindowActivityTests
{
    internal sealed class PauseLog : Behaviour
    {
        public List<string> Heard { get; } = new();

        protected override void OnPauseChanged(bool paused) => Heard.Add(paused ? "pause" : "resume");
    }

    // Each observation is "F" (focused), "f" (not focused), optionally followed by "m" (minimised).
    [Theory]
    [InlineData("F F F", "")]
    [InlineData("F f f F", "pause resume")]
    [InlineData("F Fm Fm F", "pause resume")]
    [InlineData("f fm Fm F", "pause resume")]
    [InlineData("fm F f F", "pause resume pause resume")]
    public void Only_changes_between_foreground_and_background_are_reported(string observations, string expected)
    {
        using var host = new GameHost();
        host.Time.FixedFrameStep = 1.0 / 60;
        var log = new SceneObject("log").AttachComponent<PauseLog>();
        host.Step();
        var activity = new WindowActivity();
        foreach (var o in observations.Split(' '))
        {
            activity.Observe(host, focused: o[0] == 'F', minimised: o.EndsWith('m'));
            Assert.Equal(activity.InBackground, host.IsPaused);
            host.Step();
        }
        Assert.Equal(expected, string.Join(' ', log.Heard));
    }
}
