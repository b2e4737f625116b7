/*
 * Tests tweens and sequences against a simulated clock. Each test makes a GameHost with a fixed
 * frame step, starts tweens through Tweens or the extension calls on transforms and UI components,
 * then advances time with Step, RunFrames or RunSeconds and compares values at known moments.
 * Nothing moves between those calls, so the expected numbers follow from the step, the duration
 * and the ease. The host has to exist before the tweens are started. Completion callbacks are
 * counted or stamped with the host's time, to check that they come once and at the right moment.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tweening;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The step is in seconds per frame: with 0.25, four frames make one second.
    /// </summary>
    private static GameHost Host(double step) => new() { Time = { FixedFrameStep = step } };

    // Reference values of the usual easing formulas at a quarter and a half of the way.
    [Theory]
    [InlineData(Ease.Linear, 0.250000, 0.500000)]
    [InlineData(Ease.QuadIn, 0.062500, 0.250000)]
    [InlineData(Ease.QuadOut, 0.437500, 0.750000)]
    [InlineData(Ease.QuadInOut, 0.125000, 0.500000)]
    [InlineData(Ease.CubicIn, 0.015625, 0.125000)]
    [InlineData(Ease.CubicOut, 0.578125, 0.875000)]
    [InlineData(Ease.CubicInOut, 0.062500, 0.500000)]
    [InlineData(Ease.QuartIn, 0.003906, 0.062500)]
    [InlineData(Ease.QuartOut, 0.683594, 0.937500)]
    [InlineData(Ease.QuartInOut, 0.031250, 0.500000)]
    [InlineData(Ease.QuintIn, 0.000977, 0.031250)]
    [InlineData(Ease.QuintOut, 0.762695, 0.968750)]
    [InlineData(Ease.QuintInOut, 0.015625, 0.500000)]
    [InlineData(Ease.SineIn, 0.076120, 0.292893)]
    [InlineData(Ease.SineOut, 0.382683, 0.707107)]
    [InlineData(Ease.SineInOut, 0.146447, 0.500000)]
    [InlineData(Ease.ExpoIn, 0.005524, 0.031250)]
    [InlineData(Ease.ExpoOut, 0.823223, 0.968750)]
    [InlineData(Ease.ExpoInOut, 0.015625, 0.500000)]
    [InlineData(Ease.CircIn, 0.031754, 0.133975)]
    [InlineData(Ease.CircOut, 0.661438, 0.866025)]
    [InlineData(Ease.CircInOut, 0.066987, 0.500000)]
    [InlineData(Ease.ElasticIn, -0.005524, -0.015625)]
    [InlineData(Ease.ElasticOut, 0.911612, 1.015625)]
    [InlineData(Ease.ElasticInOut, 0.011969, 0.500000)]
    [InlineData(Ease.BounceIn, 0.027344, 0.234375)]
    [InlineData(Ease.BounceOut, 0.472656, 0.765625)]
    [InlineData(Ease.BounceInOut, 0.117188, 0.500000)]
    [InlineData(Ease.BackIn, -0.064137, -0.087698)]
    [InlineData(Ease.BackOut, 0.817410, 1.087697)]
    [InlineData(Ease.BackInOut, -0.099682, 0.500000)]
    public void Each_ease_passes_through_its_reference_values(Ease ease, double atQuarter, double atHalf)
    {
        using var host = Host(0.25);
        float v = 0;
        // A one-second tween under quarter-second frames puts the first two steps exactly on the
        // two columns of the table.
        var tween = Tweens.To(() => v, x => v = x, 1f, 1.0).SetEase(ease);
        Assert.Equal(0, EaseCurves.Evaluate(ease, 0), 9);
        host.Step();
        // The table is rounded to six decimals and v is a float, hence the tolerance. The end
        // value is compared exactly below, because a finished tween must land on its target
        // whatever the curve.
        Assert.Equal(atQuarter, v, 2e-5);
        host.Step();
        Assert.Equal(atHalf, v, 2e-5);
        host.RunFrames(2);
        Assert.Equal(1f, v);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Quadratic_ease_out_is_the_default()
    {
        using var host = Host(0.25);
        float v = 0;
        Assert.Equal(Ease.QuadOut, Tweens.To(() => v, x => v = x, 1f, 1.0).Ease);
        host.Step();
        // Quadratic ease-out at a quarter of the way: 1 - 0.75 * 0.75 = 0.4375.
        Assert.Equal(0.4375f, v, 5);
    }

    [Fact]
    public void Back_out_overshoots_by_about_a_tenth_then_settles_on_the_end()
    {
        using var host = Host(0.01);
        var o = new SceneObject("Logo");
        o.Transform.LocalScale = new Vector3(0.2f);
        o.Transform.ScaleTo(1f, 1.0).SetEase(Ease.BackOut);
        float peak = 0;
        // 100 frames of 0.01 s cover the whole second. The peak lies between frames in general, so
        // it is sampled at each one and checked against a narrow range, 1.0784 to 1.0801.
        for (int i = 0; i < 100; i++) { host.Step(); peak = Math.Max(peak, o.Transform.LocalScale.X); }
        // Back-out with overshoot 1.70158 peaks 10% past the end: 0.2 + 0.8 * 1.0998.
        Assert.InRange(peak, 0.2f + 0.8f * 1.098f, 0.2f + 0.8f * 1.1001f);
        Assert.Equal(new Vector3(1f), o.Transform.LocalScale);
    }

    [Fact]
    public void Full_turn_rotation_counts_every_degree_up_to_720()
    {
        using var host = Host(0.25);
        var o = new SceneObject("Spinner");
        var full = o.Transform.RotateTo(new Vector3(0, 0, 720), 1.0, RotateMode.FullTurn).SetEase(Ease.Linear);
        var seen = new List<float>();
        // Reads the tween's own value, since the transform cannot tell 720 degrees from 0, as the
        // check after the loop shows. A linear 720 over four frames gives 180 a frame.
        for (int i = 0; i < 4; i++) { host.Step(); seen.Add(full.Value.Z); }
        Assert.Equal(new[] { 180f, 360f, 540f, 720f }, seen);
        Assert.Equal(0f, o.Transform.RotationDegrees.Z, 3);

        // The fast mode takes the short way, and 720 is no way at all.
        var other = new SceneObject("Other");
        var fast = other.Transform.RotateTo(new Vector3(0, 0, 720), 1.0).SetEase(Ease.Linear);
        // Stops halfway, at 0.5 s, where a full-turn tween would be at 360.
        host.RunFrames(2);
        Assert.Equal(0f, fast.Value.Z, 3);
    }

    [Fact]
    public void Three_half_second_moves_in_a_sequence_finish_at_one_and_a_half_seconds()
    {
        using var host = Host(0.02);
        var o = new SceneObject("Walker");
        var points = new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        var done = new List<double>();
        // Each leg takes 0.5 s and starts where the one before ended, so the callback is due once,
        // at 1.5 s.
        o.Transform.MoveThrough(points, 0.5).OnComplete(() => done.Add(host.Time.Time));

        host.RunSeconds(0.5);
        Near(points[0], o.Transform.Position);
        host.RunSeconds(0.5);
        Near(points[1], o.Transform.Position);
        host.RunSeconds(0.24);
        // 0.24 s into the third leg is 48% of the way from x = 1 to x = 0, so x is 0.52. That
        // makes the legs linear: the default ease-out would give 0.2704.
        Assert.Equal(0.52f, o.Transform.Position.X, 4);
        Assert.Empty(done);
        host.RunSeconds(0.26);
        Assert.Equal(points[2], o.Transform.Position);
        Assert.Single(done);
        Assert.Equal(1.5, done[0], 6);
        // Runs on past the end to show that the callback does not come a second time.
        host.RunSeconds(1);
        Assert.Single(done);
    }

    /// <summary>
    /// Allows for the rounding that builds up when a position is reached by adding many small frame
    /// times.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4, $"{actual} is not {expected}");

    [Fact]
    public void Sequence_join_insert_interval_and_callbacks_share_one_timeline()
    {
        using var host = Host(0.25);
        float a = 0, b = 0;
        var log = new List<string>();
        // The timeline: a runs from 0 to 1 s, and b joins it from 0 to 0.5 s. The interval extends
        // the end to 1.25 s, where the callback sits. The inserted tween waits out its delay and
        // runs from 1.25 to 1.5 s, which moves the end of the whole sequence to 1.5 s.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 1.0).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, x => b = x, 2f, 0.5).SetEase(Ease.Linear))
            .AppendInterval(0.25)
            .AppendCallback(() => log.Add($"cb@{host.Time.Time}"))
            .Insert(0.25, Tweens.To(() => b, x => b = x, -1f, 0.25).SetEase(Ease.Linear).SetDelay(1.0));
        seq.OnComplete(() => log.Add($"done@{host.Time.Time}"));
        host.Step();
        // At 0.25 s a is a quarter of the way to 1, and b half of the way to 2.
        Assert.Equal((0.25f, 1f), (a, b));
        host.RunFrames(3);
        Assert.Equal((1f, 2f), (a, b));
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { "cb@1.25" }, log);
        // The inserted tween's delay has just run out, so b has not moved yet.
        Assert.Equal(2f, b);
        host.Step();
        // The inserted tween starts at 0.25 + its 1 s delay and runs from b's value then.
        Assert.Equal(-1f, b);
        Assert.Equal(new[] { "cb@1.25", "done@1.5" }, log);
    }

    [Fact]
    public void Killed_tweens_never_call_their_completion_but_Complete_does_once()
    {
        using var host = Host(0.1);
        var o = new SceneObject("Mover");
        var p = new SceneObject("Other");
        int calls = 0;
        o.Transform.MoveTo(new Vector3(10, 0, 0), 1).OnComplete(() => calls++);
        o.Transform.ScaleTo(2f, 1).OnComplete(() => calls++);
        var seq = o.Transform.MoveThrough([Vector3.One, Vector3.Zero], 0.5).OnComplete(() => calls++);
        float f = 0;
        Tweens.To(() => f, x => f = x, 1f, 1).OnComplete(() => calls++);
        var kept = p.Transform.MoveTo(Vector3.One, 1).OnComplete(() => calls++);
        host.RunFrames(3);
        var stoppedAt = o.Transform.Position;

        // Move, scale and sequence make three: the sequence counts once, not once for each of its
        // two moves. The float tween has no transform as its target and the kept one belongs to
        // another object, so both play on.
        Assert.Equal(3, Tweens.Kill(o.Transform));
        Assert.True(seq.IsKilled);
        // 20 frames are 2 s, long enough for any surviving one-second tween to finish and be
        // counted.
        host.RunFrames(20);
        Assert.Equal(stoppedAt, o.Transform.Position);
        Assert.Equal(2, calls); // the float tween and the other object's move

        var again = Tweens.To(() => f, x => f = x, 5f, 1).OnComplete(() => calls++);
        Tweens.KillAll();
        host.RunFrames(20);
        Assert.Equal(2, calls);
        Assert.False(again.IsActive);

        // Adds 10 rather than 1, so the total shows which callback ran: 2 + 10 = 12 after two
        // Complete calls means it ran once.
        var last = Tweens.To(() => f, x => f = x, 7f, 10).OnComplete(() => calls += 10);
        last.Complete();
        last.Complete();
        Assert.Equal((7f, 12), (f, calls));
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void Setting_the_completion_callback_again_replaces_the_first()
    {
        using var host = Host(0.5);
        float f = 0;
        var calls = new List<string>();
        Tweens.To(() => f, x => f = x, 1f, 1).OnComplete(() => calls.Add("first")).OnComplete(() => calls.Add("second"));
        // Three frames make 1.5 s, past the tween's one second.
        host.RunFrames(3);
        Assert.Equal(new[] { "second" }, calls);
    }

    /// <summary>
    /// Each pass takes 1 s. At 1.25 s Restart is a quarter of the way up again, 0.25, while Yoyo is
    /// coming back down, 0.75. Yoyo ends at 1 after an odd number of passes and at 0 after an even
    /// one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 0.5f, 1f, 0.25f, 0.5f, 1f }, 1f)]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.5f, 1f, 0.75f, 0.5f, 1f }, 1f)]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.75f, 0.5f, 0f }, 0f)]
    public void Loop_counts_repeat_the_passes_then_complete_once(LoopType type, int loops, float[] samples, float final)
    {
        using var host = Host(0.25);
        float v = 0;
        int done = 0;
        Tweens.To(() => v, x => v = x, 1f, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        // Samples at 0.5, 1.0 (end of the first pass), 1.25, 1.5, and the very end.
        var got = new List<float>();
        host.RunFrames(2); got.Add(v);
        // Exactly at the end of a pass the value is the end value, 1, even for Restart; the jump
        // back shows in the next frame. Completion waits for the last pass.
        host.RunFrames(2); got.Add(v);
        Assert.Equal(0, done);
        host.Step(); got.Add(v);
        host.Step(); got.Add(v);
        // 1.5 s have gone by, so this runs to exactly loops seconds, the end of the last pass.
        host.RunSeconds(loops - 1.5);
        got.Add(v);
        Assert.Equal(samples, got);
        Assert.Equal(final, v);
        Assert.Equal(1, done);
        host.RunFrames(8);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_loops_play_until_killed_and_a_looping_sequence_restarts_its_moves()
    {
        using var host = Host(0.25);
        var o = new SceneObject("Patrol");
        // Two moves of 0.5 s make a pass of 1 s, and -1 repeats it without end.
        var seq = o.Transform.MoveThrough([new Vector3(1, 0, 0), new Vector3(1, 1, 0)], 0.5).SetLoops(-1);
        host.RunFrames(4);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.Position);
        host.Step();
        // The second pass starts from the object's first position, the origin: halfway to (1, 0,
        // 0) is (0.5, 0, 0). Starting from where the first pass ended would give (1, 0.5, 0).
        Assert.Equal(new Vector3(0.5f, 0, 0), o.Transform.Position);
        host.RunFrames(40);
        Assert.True(seq.IsActive);
        seq.Kill();
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Tweens_follow_scaled_time_unless_told_to_use_unscaled_time()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.25, TimeScale = 0.5f } };
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 1).SetEase(Ease.Linear).SetUnscaledTime();
        // Two frames advance scaled time by 2 * 0.25 * 0.5 = 0.25 s and unscaled time by 0.5 s.
        // With a scale of 0 below, the first tween stands still and the second still finishes.
        host.RunFrames(2);
        Assert.Equal((0.25f, 0.5f), (scaled, unscaled));
        host.Time.TimeScale = 0;
        host.RunFrames(2);
        Assert.Equal((0.25f, 1f), (scaled, unscaled));
    }

    [Fact]
    public void Delay_relative_end_and_chained_tweens_land_on_time()
    {
        using var host = Host(0.1);
        float alpha = 0.1f, x = 2;
        var ends = new List<double>();
        // A fade in over 1.5 s, then from its completion a fade to 0.2 over 1 s: done at 2.5 s.
        Tweens.To(() => alpha, a => alpha = a, 1f, 1.5).OnComplete(() =>
            Tweens.To(() => alpha, a => alpha = a, 0.2f, 1.0).OnComplete(() => ends.Add(host.Time.Time)));
        // Relative makes 3 a distance, so x runs from 2 to 5. With the delay it moves from 0.5 to
        // 1.5 s and is at 3.5 at 1.0 s.
        Tweens.To(() => x, v => x = v, 3f, 1).SetRelative().SetDelay(0.5).SetEase(Ease.Linear).OnComplete(() => ends.Add(host.Time.Time));
        host.RunSeconds(0.5);
        Assert.Equal(2f, x);
        host.RunSeconds(0.5);
        Assert.Equal(3.5f, x, 4);
        host.RunSeconds(2);
        Assert.Equal(5f, x);
        Assert.Equal(0.2f, alpha);
        // The first entry comes from x and the second from the chained fade. Rounding removes the
        // error of adding up steps of 0.1.
        Assert.Equal(new[] { 1.5, 2.5 }, ends.Select(e => Math.Round(e, 6)));
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_quietly_and_a_throwing_setter_is_logged()
    {
        using var host = Host(0.1);
        var errors = new List<string>();
        host.Log.Written += e => errors.Add(e.Text);
        var o = new SceneObject("Gone");
        int calls = 0;
        var move = o.Transform.MoveTo(Vector3.One, 1).OnComplete(() => calls++);
        host.Step();
        o.Destroy();
        // 2 s is longer than the move would have lasted, so a callback still to come would have
        // been counted.
        host.RunFrames(20);
        Assert.False(move.IsActive);
        Assert.Equal(0, calls);

        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1);
        // The setter's exception must not escape from the frame loop: it would fail the test here.
        // It ends the tween and goes to the log instead.
        host.RunFrames(2);
        Assert.False(bad.IsActive);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}

/// <summary>
/// Plays a title screen's animation from several tweens at once, on a transform, a canvas group and
/// an image, and checks it at 0.24, 0.5, 1.5 and 2.5 s.
/// </summary>
public class UITweenTests
{
    [Fact]
    public void The_logo_fade_scales_with_back_out_fades_in_then_half_out_and_ends_at_two_and_a_half_seconds()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.02 } };
        var logo = new SceneObject("Title");
        var group = logo.AttachComponent<Emberkit.Engine.UI.CanvasGroup>();
        var image = new SceneObject("Logo", logo).AttachComponent<Image>();
        group.Alpha = 0.1f;
        logo.Transform.LocalScale = new Vector3(0.2f);
        // Stays null unless the second fade completes, so reading Value at the end also proves
        // that the chained callback ran.
        double? hiddenAt = null;
        logo.Transform.ScaleTo(1f, 1.0).SetEase(Ease.BackOut);
        group.FadeTo(1f, 1.5).OnComplete(() =>
            group.FadeTo(0.2f, 1.0).OnComplete(() => { logo.SetActive(false); hiddenAt = host.Time.Time; }));
        image.ColorTo(new Emberkit.Engine.Mathematics.Color(1, 0, 0, 0.5f), 0.5).SetEase(Ease.Linear);

        host.RunSeconds(0.24);
        // 0.24 s of 0.5 s is 48%, so green has come down from 1 to 0.52.
        Assert.Equal(0.52f, image.Color.G, 3);
        host.RunSeconds(0.26);
        Assert.Equal(new Emberkit.Engine.Mathematics.Color(1, 0, 0, 0.5f), image.Color);
        // Started once the colour tween has ended, so the two do not compete for alpha; it raises
        // alpha from 0.5 back to 1 by 1.0 s.
        image.FadeTo(1f, 0.5);
        host.RunSeconds(1.0);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(new Vector3(1f), logo.Transform.LocalScale);
        host.RunSeconds(1.0);
        Assert.Equal(0.2f, group.Alpha, 5);
        Assert.False(logo.IsSelfActive);
        Assert.Equal(2.5, hiddenAt!.Value, 6);
        // Both image tweens finished long before, so there is nothing left to kill.
        Assert.Equal(0, image.KillTweens());
    }
}
