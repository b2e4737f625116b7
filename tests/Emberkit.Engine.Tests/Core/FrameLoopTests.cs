/*
 * Drives a GameHost by hand, frame by frame, to check its clock, fixed steps, delayed calls,
 * messages by name and the queue that other threads post to. Each test makes the host first and
 * scene objects after it, since they are given no host yet are run by it. Setting FixedFrameStep
 * makes a frame advance time by a known amount, so results can be worked out from the frame count.
 * Disposing the host ends each test.
 */
using System.Collections.Concurrent;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// The expected count is the whole number of fixed steps in the elapsed game time. In the last
    /// case 90 frames of 0.0333333 give 2.999997 s, which is 149.99985 steps of 0.02, so 149 have
    /// run and the 150th is not yet due.
    /// </summary>
    [Theory]
    [InlineData(0.02, 0.02, 50, 50)]     // one fixed step per frame, no drift after 50 frames
    [InlineData(0.05, 0.02, 20, 50)]     // 2.5 steps per frame: 2 or 3 alternate
    [InlineData(0.01, 0.02, 100, 50)]    // a step every other frame
    [InlineData(0.0333333, 0.02, 90, 149)]
    public void Fixed_step_count_matches_elapsed_game_time(double frameStep, float fixedStep, int frames, int expectedSteps)
    {
        using var host = new GameHost { Time = { FixedFrameStep = frameStep, FixedDeltaTime = fixedStep } };
        var counter = new SceneObject("C").AttachComponent<FixedCounter>();
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, counter.Count);
        Assert.Equal(frames, host.Time.FrameCount);
        Assert.Equal(frames * frameStep, host.Time.Time, 6);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_unscaled_time()
    {
        // The nested initializer sets properties on the Time object the host already has; it
        // doesn't replace that object.
        using var host = new GameHost { Time = { FixedFrameStep = 0.1, TimeScale = 0.5f } };
        host.RunFrames(10);
        Assert.Equal(0.5, host.Time.Time, 6);
        Assert.Equal(1.0, host.Time.UnscaledTime, 6);
        Assert.Equal(0.05f, host.Time.DeltaTime, 5);
    }

    [Fact]
    public void Repeating_invocations_fire_on_game_time_and_stop_when_cancelled()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var owner = new SceneObject("O").AttachComponent<Idle>();
        var fires = new List<double>();
        int once = 0;
        // Due times stay on the grid 0.25, 0.5, 0.75, 1.0, and each fires on the first frame at or
        // after it: 0.3, 0.5, 0.8, 1.0. Counting each interval from the actual firing would give
        // 0.3, 0.6, 0.9 instead.
        owner.RunRepeating(() => fires.Add(Math.Round(host.Time.Time, 3)), 0.25f, 0.25f);
        owner.RunAfter(() => once++, 0f);
        host.RunFrames(10);
        Assert.Equal(new[] { 0.3, 0.5, 0.8, 1.0 }, fires);
        Assert.Equal(1, once);
        // The zero-delay call has already run by now, so what is still pending is the repeat.
        Assert.True(owner.HasPendingRuns());
        owner.CancelRuns();
        host.RunFrames(5);
        Assert.Equal(4, fires.Count);
        Assert.False(owner.HasPendingRuns());
    }

    [Fact]
    public void A_repeat_shorter_than_a_frame_catches_up_so_the_count_follows_game_time()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var owner = new SceneObject("O").AttachComponent<Idle>();
        int count = 0;
        // Due times run from 0 to 1.00 in steps of 0.01, which makes 101. The last falls right on
        // the end of frame 10, where rounding may put it on either side, so 100 is accepted too.
        owner.RunRepeating(() => count++, 0f, 0.01f);
        host.RunFrames(10);
        Assert.InRange(count, 100, 101);
    }

    [Fact]
    public void Messages_by_name_reach_every_component_with_that_method()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var obj = new SceneObject("GameManager");
        var a = obj.AttachComponent<Receiver>();
        var b = obj.AttachComponent<Receiver>();
        obj.AttachComponent<Idle>();
        // The result is true although Idle lacks the method: one receiver is enough. It is false
        // when the object exists without such a method, and when no object has the name.
        Assert.True(host.SendMessage("GameManager", "OnDeviceReply", "{\"code\":1}"));
        Assert.False(host.SendMessage("GameManager", "NoSuchMethod", "x"));
        Assert.False(host.SendMessage("Missing", "OnDeviceReply", "x"));
        Assert.Equal(new[] { "{\"code\":1}" }, a.Got);
        Assert.Equal(new[] { "{\"code\":1}" }, b.Got);
        Assert.True(host.SendMessage("GameManager", "OnQuietReply", "x"));
        Assert.Equal("quiet x", a.Got[^1]);
    }

    [Fact]
    public void A_delayed_call_by_name_reaches_the_method_of_that_name_and_an_unknown_name_is_refused()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var r = new SceneObject("R").AttachComponent<Receiver>();
        // Frame 1 ends at 0.1, before the delay is up; frame 2 reaches 0.2 and makes the call.
        r.RunAfter("Ping", 0.15f);
        host.RunFrames(1);
        Assert.Empty(r.Got);
        host.RunFrames(1);
        Assert.Equal(new[] { "ping" }, r.Got);
        // An unknown name throws while scheduling, not later when the call would be due.
        var ex = Assert.Throws<MissingMethodException>(() => r.RunAfter("Pong", 1));
        Assert.Contains("Pong", ex.Message);
    }

    [Fact]
    public void Actions_posted_from_many_threads_all_run_on_the_main_thread_at_the_next_frame()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new ConcurrentBag<(int Thread, int Value)>();
        // One slot per posting thread, holding the value expected next. It needs no lock because
        // the posted actions run on the thread that calls Step.
        var perThread = new int[8];
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // A for variable is shared by all closures made in the loop, so without this copy
                // a late action would read a later value of i.
                int v = i;
                host.MainThread.Post(() =>
                {
                    ran.Add((Environment.CurrentManagedThreadId, v));
                    // Per posting thread the order is kept.
                    Assert.Equal(perThread[t], v);
                    perThread[t]++;
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Every thread has finished posting, yet nothing ran: Post only queues, and the next Step
        // drains all 8 × 500 = 4000 actions.
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(4000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
    }

    [Fact]
    public void An_action_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.1 } };
        var frames = new List<long>();
        host.MainThread.Post(() =>
        {
            // The outer action sees frame 1. Were the inner one taken in the same drain, the list
            // would be 1, 1 instead of 1, 2.
            frames.Add(host.Time.FrameCount);
            host.MainThread.Post(() => frames.Add(host.Time.FrameCount));
        });
        host.RunFrames(2);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    internal sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedStep() => Count++;
    }
}
