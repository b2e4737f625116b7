/*
 * Drives two timer managers by running the shell's host for exact stretches of game time and
 * comparing how often callbacks ran. The interval manager calls each registered entry once per
 * tick, while the counted manager adds up seconds per timer id, fires at the interval and ends a
 * timer after its repeats. In both, the first tick falls on the first frame, so n ticks take a
 * little over n - 1 seconds. Further tests reach the counted manager from a second thread and from
 * script callbacks during a tick.
 */
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>Counts its updates; may append another entry from inside an update.</summary>
internal sealed class CountingTarget : ITimerBehaviour
{
    public int Updates;
    public Action? OnUpdate;

    public void TimerUpdate()
    {
        // Counted before the callback runs, so the count includes an update whose callback changes
        // the manager.
        Updates++;
        OnUpdate?.Invoke();
    }
}

/// <summary>The interval and counted timer managers in deterministic time: a frame is a quarter second.</summary>
public sealed class TimerTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    /// <summary>
    /// Quarters add up exactly in binary, so ticks land on whole and half seconds without rounding
    /// drift.
    /// </summary>
    public TimerTests() => _shell.Host.Time.FixedFrameStep = 0.25;

    public void Dispose() => _shell.Dispose();

    private void Seconds(double s) => _shell.Host.RunSeconds(s);

    /// <summary>
    /// Registers entries in different states, then checks which were updated. A stop survives a
    /// later resume (0 updates), whereas a resume takes back a removal (3 updates).
    /// </summary>
    [Fact]
    public void Interval_timers_update_live_entries_each_second_and_drop_marked_ones_after_the_tick()
    {
        var timers = new SceneObject("GameManager").AttachComponent<Lua_TimerManager>();
        var (plain, stopped, removed, resumedAfterStop, resumedAfterRemove, late) =
            (new CountingTarget(), new CountingTarget(), new CountingTarget(), new CountingTarget(), new CountingTarget(), new CountingTarget());
        var lateInfo = new TimerInfo("late", late);
        // This adds the same entry on each of the three ticks. It is taken once, or its count
        // would pass 3.
        plain.OnUpdate = () => timers.AddTimerEvent(lateInfo);
        var infos = new[] { plain, stopped, removed, resumedAfterStop, resumedAfterRemove }.Select(t => new TimerInfo("t", t)).ToArray();
        foreach (var info in infos) timers.AddTimerEvent(info);
        // Adding an entry that is already there has no effect: plain still ends at 3 updates, not
        // 6.
        timers.AddTimerEvent(infos[0]);
        timers.StopTimerEvent(infos[1]);
        timers.RemoveTimerEvent(infos[2]);
        timers.StopTimerEvent(infos[3]);
        timers.ResumeTimerEvent(infos[3]);
        timers.RemoveTimerEvent(infos[4]);
        timers.ResumeTimerEvent(infos[4]);

        // Ticks at 0 s (its first frame), 1 s and 2 s.
        Seconds(2.1);

        Assert.Equal(1f, timers.Interval);
        Assert.Equal([3, 0, 0, 0, 3], new[] { plain, stopped, removed, resumedAfterStop, resumedAfterRemove }.Select(t => t.Updates));
        Assert.Equal(3, late.Updates); // appended during the first tick and reached in that same tick
        Assert.Equal(3L, infos[0].tick);
        Assert.DoesNotContain(infos[2], timers.Entries);
        // Six different entries were added and only the removed one is gone; the stopped ones keep
        // their place in the list.
        Assert.Equal(5, timers.Entries.Count);

        // Two seconds without an update show that the ticking has ended, so the later rise from 3
        // to 7 comes from the new schedules alone.
        timers.StopTimer();
        Seconds(2);
        Assert.Equal(3, plain.Updates);
        timers.StartTimer(0.5f);
        timers.StartTimer(0.5f);
        Seconds(0.75);
        Assert.Equal(7, plain.Updates); // two schedules, each ticking now and half a second later
    }

    /// <summary>
    /// Each row runs a number of ticks and compares the firings. With an interval of 3 and 2
    /// repeats the timer fires on ticks 3 and 6 and then ends, so 9 ticks still give 2 firings. An
    /// interval of 0 with negative repeats fires on the first tick and ends there.
    /// </summary>
    [Theory]
    // interval, repeats, ticks run, firings expected, final call expected
    [InlineData(3, 2, 2, 0, false)]
    [InlineData(3, 2, 3, 1, false)]
    [InlineData(3, 2, 6, 2, true)]
    [InlineData(3, 2, 9, 2, true)]
    [InlineData(1, 0, 4, 1, true)]   // a timer of no repeats still fires once
    [InlineData(0, -3, 1, 1, true)]
    public void A_counted_timer_fires_every_interval_for_its_repeats_and_then_ends(int every, int repeats, int ticks, int firings, bool ended)
    {
        var timers = new SceneObject("GameManager").AttachComponent<Lua_ProTimerManager>();
        var calls = new List<string>();
        // Both callbacks receive the interval as their argument, which is why the final call is
        // looked up as "over" followed by the interval.
        timers.CreateTimer(5, repeats, every, t => calls.Add($"fire {t}"), t => calls.Add($"over {t}"));
        timers.StartTimer(1f);
        // Stopping half a second short of the next tick gives exactly the wanted number: 3 ticks
        // run for 2.5 s and cover 0, 1 and 2.
        Seconds(ticks - 0.5); // ticks at 0, 1, 2, ...: the first one counts as one second too

        Assert.Equal(firings, calls.Count(c => c.StartsWith("fire", StringComparison.Ordinal)));
        Assert.Equal(ended, calls.Contains($"over {every}"));
        Assert.Equal(ended ? 0 : 1, timers.Count);
    }

    [Fact]
    public void Counted_timers_take_the_next_free_id_pause_with_their_time_and_answer_true_for_unknown_ids()
    {
        var timers = new SceneObject("GameManager").AttachComponent<Lua_ProTimerManager>();
        var fired = new List<int>();
        timers.CreateTimer(7, 10, 2, _ => fired.Add(7), null);
        // Id 7 is taken, so this timer is stored under 8 and the call still answers true. A caller
        // that needs the id cannot learn it from the result.
        Assert.True(timers.CreateTimer(7, 10, 2, _ => fired.Add(8), null));
        Assert.Equal(2f, timers.GetTimer(8)!.m_TimeInterval);
        Assert.True(timers.DelTimer(99) && timers.StopTimer(99) && timers.ResumeTimer(99));
        Assert.Equal(2, timers.Count);

        // The first run of half a second puts each later call midway between two ticks, so no
        // change coincides with one.
        timers.StartTimer(1f);
        Seconds(0.5);              // tick 1: both at 1 s of 2
        timers.StopTimer(8);
        Seconds(1);                // tick 2: 7 fires, 8 is paused at 1 s
        timers.ResumeTimer(8);
        Seconds(1);                // tick 3: 8 reaches 2 s and fires
        // Timer 7 fired on tick 2 and would be due again on tick 4, so its missing second firing
        // proves that the deletion took effect in time.
        timers.DelTimer(7);
        Seconds(1);                // tick 4: 7 is removed without firing
        Assert.Equal([7, 8], fired);
        Assert.Null(timers.GetTimer(7));

        // Timer 8 still has repeats left here; stopping the manager discards it along with the
        // schedule.
        timers.StopTimer();
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Another_thread_waits_for_the_tick_to_end_before_it_reaches_the_counted_timers()
    {
        var timers = new SceneObject("GameManager").AttachComponent<Lua_ProTimerManager>();
        Thread? other = null;
        // Starts as true so that the test fails if the callback never runs.
        bool finishedDuringTick = true;
        timers.CreateTimer(1, 1, 1, _ =>
        {
            other = new Thread(() => timers.CreateTimer(2, 1, 1, null, null));
            other.Start();
            // The wait has to be limited: the other thread cannot finish until this callback
            // returns, so an open-ended join would block both for good.
            finishedDuringTick = other.Join(100);
        }, null);
        timers.StartTimer(1f);
        _shell.Host.Step();

        Assert.False(finishedDuringTick);
        // Once the step has returned, the waiting call goes through and its timer is found under
        // id 2.
        Assert.True(other!.Join(TimeSpan.FromSeconds(10)));
        Assert.NotNull(timers.GetTimer(2));
    }

    [Fact]
    public void Scripts_drive_both_managers_and_a_callback_may_create_and_delete_timers_during_a_tick()
    {
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        var carrier = new SceneObject("GameManager");
        vm.SetGlobal("pro", carrier.AttachComponent<Lua_ProTimerManager>());
        vm.SetGlobal("timers", carrier.AttachComponent<Lua_TimerManager>());
        // The first callback logs its interval, adds timer 100 and deletes its own timer. The
        // deletion cancels the two remaining repeats and the final call, so 'never' stays out of
        // the log.
        vm.DoString("""
            log = {}
            pro:CreateTimer(1, 3, 1, function(t) log[#log + 1] = 'a' .. t
                pro:CreateTimer(100, 1, 1, function() log[#log + 1] = 'b' end, nil)
                pro:DelTimer(1)
            end, function() log[#log + 1] = 'never' end)
            pro:StartTimer(1)
            """, "timers.lua");
        // Covers the ticks at 0 s and 1 s, enough for 'a1.0' and then 'b'. The argument is a
        // float, hence the ".0".
        Seconds(1.1);
        var r = vm.DoString("timers.Interval = 4; return table.concat(log, ' '), timers.Interval, pro.Interval", "read.lua");
        Assert.Equal(new object?[] { "a1.0 b", 4.0, 1.0 }, r);
    }

    [Fact]
    public void A_counted_timers_interval_is_a_whole_number_of_seconds_and_a_scripts_fraction_is_cut_off()
    {
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        var timers = new SceneObject("GameManager").AttachComponent<Lua_ProTimerManager>();
        vm.SetGlobal("pro", timers);
        // Rounding would give 3, so the expected 2 shows that the fraction is dropped. Missing
        // callbacks are accepted.
        vm.DoString("pro:CreateTimer(1, 1, 2.7, nil, nil)", "interval.lua");
        Assert.Equal(2f, timers.GetTimer(1)!.m_TimeInterval);
    }
}
