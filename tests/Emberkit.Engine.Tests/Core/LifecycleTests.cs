/*
 * Checks when a behaviour's steps are called as its object is attached, deactivated, disabled,
 * destroyed, paused or shut down. A Probe writes each step it receives into a journal, and the
 * tests compare that list, order included, after stepping the host by hand. Steps that run inside
 * a call, such as Awake in AttachComponent, land in the journal the Probe holds at that moment, so
 * it matters when a test swaps or clears it.
 */
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journals below rely on one fixed step per frame, which this frame step gives with the
    /// host's default fixed step. Changing either would add or drop FixedStep entries.
    /// </summary>
    private static GameHost NewHost() => new() { Time = { FixedFrameStep = 0.02 } };

    [Fact]
    public void Steps_run_in_the_expected_order_over_two_frames()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var obj = new SceneObject("A");
        // The shared journal replaces the Probe's own list only after AttachComponent returned, so
        // it misses the first two steps.
        obj.AttachComponent<Probe>().Journal = journal;
        // Awake and OnActivated ran during AttachComponent, before the journal was swapped in.
        Assert.Empty(journal);
        journal.Clear();

        host.Step();
        host.Step();
        Assert.Equal(new[]
        {
            "A.Start", "A.FixedStep", "A.Update", "A.AfterUpdate",
            "A.FixedStep", "A.Update", "A.AfterUpdate",
        }, journal);
    }

    [Fact]
    public void Awake_and_enable_run_at_once_also_when_attached_from_inside_a_step()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var obj = new SceneObject("A");
        var first = obj.AttachComponent<Probe>();
        first.Journal = journal;
        // The host finishes each phase for all behaviours before the next one, so the second frame
        // reads A.FixedStep, B.FixedStep, A.Update, B.Update and so on.
        first.OnUpdate = p =>
        {
            // The callback runs on every update of A; without this check the second frame would
            // attach another B.
            if (p.SceneObject.Find("B") is not null) return;
            var child = new SceneObject("B", p.SceneObject);
            var added = child.AttachComponent<Probe>();
            Assert.Equal(new[] { "B.Awake", "B.OnActivated" }, added.Journal);
            // Until here B wrote to its own list, which lets the assertion above see just its two
            // steps. From now on both share one journal, so their order can be compared.
            added.Journal = journal;
            journal.Add("B.attached");
        };
        host.Step();
        host.Step();
        // B's Awake/OnActivated happened inside the AttachComponent call; its first update is the next frame, after its Start.
        Assert.Equal(new[]
        {
            "A.Start", "A.FixedStep", "A.Update", "B.attached", "A.AfterUpdate",
            "B.Start", "A.FixedStep", "B.FixedStep", "A.Update", "B.Update", "A.AfterUpdate", "B.AfterUpdate",
        }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        var probe = child.AttachComponent<Probe>();
        probe.Journal = journal;
        // Lets Start run before the journal is cleared, so that it can't turn up among the steps
        // after reactivation.
        host.Step();
        journal.Clear();

        // The child keeps its own active flag and is switched off only through its parent. That is
        // why reactivating the parent alone brings it back.
        parent.SetActive(false);
        Assert.False(child.IsActiveInTree);
        Assert.True(child.IsSelfActive);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "C.OnDeactivated", "C.OnActivated", "C.FixedStep", "C.Update", "C.AfterUpdate" }, journal);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        using var host = NewHost();
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var probe = obj.AttachComponent<Probe>();
        host.Step();
        Assert.Empty(probe.Journal);
        // Awake was held back while the object was inactive and now runs inside SetActive, with no
        // frame needed. Start is absent because it waits for a step.
        obj.SetActive(true);
        Assert.Equal(new[] { "A.Awake", "A.OnActivated" }, probe.Journal);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_starts_only_once_enabled()
    {
        using var host = NewHost();
        var probe = new SceneObject("A").AttachComponent<Probe>();
        // Disabling calls OnDeactivated at once. The step after it adds nothing, not even Start,
        // which stays due until the behaviour is enabled.
        probe.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnActivated", "A.OnDeactivated" }, probe.Journal);
        probe.Journal.Clear();
        probe.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "A.OnActivated", "A.Start", "A.FixedStep", "A.Update", "A.AfterUpdate" }, probe.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_compares_as_absent()
    {
        using var host = NewHost();
        var obj = new SceneObject("A");
        var probe = obj.AttachComponent<Probe>();
        host.Step();
        probe.Journal.Clear();

        // Destroy is called in the middle of Update, yet AfterUpdate of the same frame still
        // arrives before OnDeactivated and OnTeardown.
        probe.OnUpdate = p => p.SceneObject.Destroy();
        host.Step();
        Assert.Equal(new[] { "A.FixedStep", "A.Update", "A.AfterUpdate", "A.OnDeactivated", "A.OnTeardown" }, probe.Journal);
        // The reference itself isn't null: the types compare equal to null once destroyed. The
        // Probe's journal can therefore still be read below, where it shows that a further frame
        // adds no steps.
        Assert.True(probe == null);
        Assert.True(obj == null);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Null(host.Scenes.Find("A"));
        host.Step();
        Assert.Equal(5, probe!.Journal.Count);
    }

    [Fact]
    public void A_destroyed_component_is_absent_but_its_object_lives_on()
    {
        using var host = NewHost();
        var obj = new SceneObject("A");
        var probe = obj.AttachComponent<Probe>();
        var other = obj.AttachComponent<Idle>();
        host.Destroy(probe);
        // The component is still found until the frame ends. Assert.Null further down looks at the
        // plain reference, so the lookup then returns a real null and not a destroyed component.
        Assert.NotNull(obj.FirstComponent<Probe>());
        host.Step();
        Assert.Null(obj.FirstComponent<Probe>());
        Assert.True(probe == null);
        Assert.False(other == null);
        Assert.Single(obj.Components, c => c is Idle);
    }

    [Fact]
    public void Pause_resume_and_quit_notifications_reach_awake_behaviours()
    {
        using var host = NewHost();
        var probe = new SceneObject("A").AttachComponent<Probe>();
        probe.Journal.Clear();
        host.SetPaused(true);
        // Repeating the current state sends no second notification, so the journal holds a single
        // Pause.
        host.SetPaused(true);
        host.SetPaused(false);
        bool shut = false;
        host.ShuttingDown += () => shut = true;
        host.Shutdown();
        Assert.Equal(new[] { "A.Pause", "A.Resume", "A.Quit" }, probe.Journal);
        Assert.True(shut);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        using var host = NewHost();
        var errors = new List<string>();
        host.Log.Written += e => { if (e.Level == Logging.LogLevel.Exception) errors.Add(e.Text); };
        // The failing behaviour is attached before the good one, so the test shows that its
        // exception doesn't cut the update phase short.
        var bad = new SceneObject("Bad").AttachComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("Good").AttachComponent<Probe>();
        host.Step();
        Assert.Contains("Good.Update", good.Journal);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
