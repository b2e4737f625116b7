/*
 * Checks the tasks that behaviours run from iterators: on which frame each kind of wait resumes,
 * how tasks wait for one another, and how they end by being stopped, by losing their object or by
 * failing. Setup gives a host and an Idle behaviour to own the tasks, and the tests then step
 * frames of a fixed length. Most routines note the frame number when they resume, and the
 * assertions compare those numbers.
 */
using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Tests.Core;

public class TaskTests
{
    private const double Dt = 0.1;

    /// <summary>
    /// A frame of 0.1 s holds two fixed steps of 0.05 s, which the fixed step case counts on. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost Host, Idle Owner) Setup()
    {
        var host = new GameHost { Time = { FixedFrameStep = Dt, FixedDeltaTime = 0.05f } };
        return (host, new SceneObject("Owner").AttachComponent<Idle>());
    }

    /// <summary>Runs a routine that records the frame of each resume after each yield of <paramref name="wait"/>.</summary>
    private static IEnumerator Record(List<long> frames, GameHost host, Func<object?> wait, int times)
    {
        for (int i = 0; i < times; i++)
        {
            // The delegate is called anew for each wait, so a timed wait counts from the moment
            // the one before it ended.
            yield return wait();
            frames.Add(host.Time.FrameCount);
        }
    }

    /// <summary>
    /// Each name here must have an arm in the switch of the test below, or that case throws. With
    /// fixed steps, the first two waits use up both steps of frame 1 and the third resumes in frame
    /// 2.
    /// </summary>
    public static TheoryData<string, int[]> WaitCases => new()
    {
        // Started before frame 1; resume frames of three consecutive waits.
        { "null", [1, 2, 3] },
        { "next frame", [1, 2, 3] },
        { "seconds 0", [1, 2, 3] },
        { "seconds 0.25", [3, 6, 9] },     // wakes at 0.25, 0.55, 0.85: first frames at or after them
        { "unscaled 0.2", [2, 4, 6] },
        { "end of frame", [1, 2, 3] },
        { "fixed step", [1, 1, 2] },       // two fixed steps per frame
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_kind_resumes_on_the_expected_frame(string kind, int[] expected)
    {
        var (host, owner) = Setup();
        // This declares a real variable named _, so the host is disposed when the test ends.
        using var _ = host;
        host.Time.TimeScale = 1;
        Func<object?> wait = kind switch
        {
            "null" => () => null,
            "next frame" => () => Wait.NextFrame,
            "seconds 0" => () => Wait.Seconds(0),
            "seconds 0.25" => () => Wait.Seconds(0.25),
            "unscaled 0.2" => () => Wait.UnscaledSeconds(0.2),
            "end of frame" => () => Wait.EndOfFrame,
            "fixed step" => () => Wait.FixedStep,
            _ => throw new ArgumentException(kind),
        };
        var frames = new List<long>();
        owner.StartTask(Record(frames, host, wait, 3));
        Assert.Empty(frames); // never resumes during the starting call
        // The longest case needs nine frames. The extra ones would also reveal a resume after the
        // third wait.
        host.RunFrames(10);
        Assert.Equal(expected.Select(f => (long)f), frames);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_unscaled_ones_do_not()
    {
        var (host, owner) = Setup();
        using var _ = host;
        // At half speed a frame adds 0.05 s of game time, so 0.5 s takes 10 frames, while the
        // unscaled wait takes 5 frames of 0.1 s.
        host.Time.TimeScale = 0.5f;
        var scaled = new List<long>();
        var unscaled = new List<long>();
        owner.StartTask(Record(scaled, host, () => Wait.Seconds(0.5), 1));
        owner.StartTask(Record(unscaled, host, () => Wait.UnscaledSeconds(0.5), 1));
        host.RunFrames(12);
        Assert.Equal(new long[] { 10 }, scaled);
        Assert.Equal(new long[] { 5 }, unscaled);
    }

    [Fact]
    public void Condition_is_checked_once_per_frame_after_the_updates()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int checks = 0;
        bool flag = false;
        long resumed = -1;
        IEnumerator Routine()
        {
            // Counting inside the condition shows how often it is asked: three frames give three
            // checks, so starting the task makes none.
            yield return Wait.Until(() => { checks++; return flag; });
            resumed = host.Time.FrameCount;
        }
        owner.StartTask(Routine());
        host.RunFrames(3);
        Assert.Equal(3, checks);
        // Set between two frames, the flag is seen by the check in frame 4, and the task resumes
        // in that same frame.
        flag = true;
        host.Step();
        Assert.Equal(4, resumed);
        Assert.Equal(4, checks);
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_for_a_pending_operation()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var op = new FakeOperation();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.2);
            log.Add($"inner done {host.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            // The outer task resumes in the very frame in which the inner one ends, frame 2,
            // without losing a frame.
            yield return owner.StartTask(Inner());
            log.Add($"outer after inner {host.Time.FrameCount}");
            yield return op;
            log.Add($"outer after op {host.Time.FrameCount}");
            // A bare iterator can be yielded too: it runs to its end before the outer routine goes
            // on, with no StartTask call.
            yield return Nested();
            log.Add("outer end");
        }
        IEnumerator Nested()
        {
            log.Add("nested start");
            yield return null;
            log.Add("nested end");
        }
        owner.StartTask(Outer());
        host.RunFrames(4);
        // Four frames have passed with the operation pending. Marked done now, it is noticed in
        // frame 5, and the two frames left let the nested routine and the outer one finish.
        op.IsDone = true;
        host.RunFrames(3);
        Assert.Equal(new[]
        {
            "inner done 2", "outer after inner 2", "outer after op 5", "nested start", "nested end", "outer end",
        }, log);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_stopping_all_ends_every_task_of_the_owner()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var a = new List<long>();
        var b = new List<long>();
        var t = owner.StartTask(Record(a, host, () => null, 100));
        owner.StartTask(Record(b, host, () => null, 100));
        host.RunFrames(2);
        // Stopping one task leaves the owner's other task running: the first list ends at frame 2,
        // the second goes on to 4, when all are stopped.
        owner.StopTask(t);
        host.RunFrames(2);
        owner.StopAllTasks();
        host.RunFrames(2);
        Assert.Equal(new long[] { 1, 2 }, a);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, b);
        // A stopped task counts as done as well; WasStopped tells it from one that ran to its end.
        Assert.True(t.IsDone && t.WasStopped);
    }

    [Fact]
    public void Tasks_end_when_their_object_is_deactivated_or_destroyed()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var other = new SceneObject("Other").AttachComponent<Idle>();
        var a = new List<long>();
        var b = new List<long>();
        var ta = owner.StartTask(Record(a, host, () => null, 100));
        var tb = other.StartTask(Record(b, host, () => null, 100));
        host.Step();
        // Deactivating ends the task at once, so it has only frame 1. Destroying waits for the end
        // of the frame, so the other task still resumes in frame 2.
        owner.SceneObject.SetActive(false);
        other.SceneObject.Destroy();
        host.RunFrames(3);
        // Reactivating the object doesn't revive its task: the first list stays as it was over the
        // next two frames.
        owner.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(new long[] { 1 }, a);
        Assert.Equal(new long[] { 1, 2 }, b); // destroyed at the end of frame 2
        Assert.True(ta.IsDone && tb.IsDone);
        // Starting on an inactive object is refused rather than silently never running.
        owner.SceneObject.SetActive(false);
        // The caller still gets a task object back, already done, so there is no null to check
        // for.
        Assert.True(owner.StartTask(Record(a, host, () => null, 1)).IsDone);
    }

    [Fact]
    public void A_failing_task_ends_with_its_error_logged()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var logged = new List<string>();
        host.Log.Written += e => logged.Add(e.Text);
        IEnumerator Bad()
        {
            // Yielding first puts the failure inside a frame, so the test shows that the exception
            // goes to the task's Error and the log and doesn't escape from RunFrames.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var t = owner.StartTask(Bad());
        host.RunFrames(2);
        Assert.True(t.IsDone);
        Assert.IsType<InvalidOperationException>(t.Error);
        Assert.Contains(logged, l => l.Contains("bad step"));
    }

    /// <summary>
    /// Completes only when the test sets IsDone, which fixes the frame in which a waiting task may
    /// go on.
    /// </summary>
    private sealed class FakeOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
