/*
 * Checks skeletal animation from JSON text through to drawn vertices. The small skeleton in Arm
 * feeds the pose, event, UI and scene tests: one samples an animation at fixed times, several step
 * an AnimationState and compare the log that Record fills, and two run a GameHost with a fixed
 * frame step and look at the quads that come out. The expected numbers are worked out by hand from
 * the keys in Arm, so a change to that text moves results in many tests. A second class plays the
 * sample hero from the repository's own files.
 */
using System.Numerics;
using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.Animation;

public class SkeletonTests
{
    // An arm on a root, a hand at the arm's tip; "swing" turns the arm 0 -> 90 -> 0 over a second, moves
    // the hand in one step at 0.5, swaps the arm picture at 0.75 and fires "hit" at 0, 0.5 and 1.
    internal const string Arm = """
    {
      "name": "arm",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10 },
        { "name": "hand", "parent": "arm", "x": 20, "scaleX": 2 }
      ],
      "slots": [
        { "name": "arm", "bone": "arm", "attachment": "plain",
          "attachments": { "plain": { "image": "arm", "x": 10, "width": 20, "height": 4 },
                           "sleeve": { "image": "sleeve", "x": 10, "width": 20, "height": 6 } } },
        { "name": "hand", "bone": "hand", "attachment": "hand", "color": "#FF000080",
          "attachments": { "hand": { "width": 4, "height": 4 } } }
      ],
      "events": { "hit": { "int": 0, "string": "default" } },
      "animations": {
        "swing": {
          "duration": 1,
          "bones": {
            "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] },
            "hand": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 0.5, "x": 5, "y": 0 } ],
                      "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 3 } ] }
          },
          "slots": { "arm": { "attachment": [ { "time": 0.75, "name": "sleeve" } ] },
                     "hand": { "attachment": [ { "time": 0.9, "name": null } ] } },
          "events": [ { "time": 1, "name": "hit", "int": 9, "string": "end" },
                      { "time": 0, "name": "hit", "string": "begin" },
                      { "time": 0.5, "name": "hit", "int": 5, "float": 0.5 } ]
        },
        "idle": { "duration": 0.5 },
        "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 10 }, { "time": 0.25, "angle": 20 } ] } } }
      }
    }
    """;

    /// <summary>
    /// Allows 1e-4 of distance, because turning a bone goes through sines and cosines and leaves
    /// small rounding errors that an exact comparison would trip over.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    /// <summary>
    /// Samples "swing" at chosen times. On a key the value must be the key's own; between two keys
    /// it is a linear mix, unless the earlier key is stepped, which holds its value until the next
    /// one.
    /// </summary>
    [Fact]
    public void The_pose_matches_the_keys_at_a_keyframe_and_blends_between_them()
    {
        var data = SkeletonData.Parse(Arm);
        // Animations keep the order of the JSON text, not the alphabet's.
        Assert.Equal(new[] { "swing", "idle", "wave" }, data.Animations.Select(a => a.Name));
        // "wave" gives no duration, so its last key, at 0.25, sets it.
        Assert.Equal(0.25f, data.FindAnimation("wave")!.Duration);
        var skeleton = new Skeleton(data);
        var swing = data.FindAnimation("swing")!;
        var arm = skeleton.FindBone("arm")!;
        var hand = skeleton.FindBone("hand")!;

        Pose(0.5f);
        Assert.Equal(90f, arm.Rotation);
        // The arm points up from (10, 0); the hand sits 20 + 5 along it.
        Near(new Vector2(10, 25), new Vector2(hand.WorldX, hand.WorldY));
        // Scale keys multiply the setup scale. Halfway between (1, 1) and (2, 3) is (1.5, 2), and
        // the hand's setup scale of (2, 1) turns that into (3, 2).
        Assert.Equal((3f, 2f), (hand.ScaleX, hand.ScaleY));
        Assert.Equal("plain", skeleton.FindSlot("arm")!.Attachment!.Name);

        Pose(0.25f);
        // 0.25 is halfway from the key at 0 to the key at 0.5, so the angle is halfway from 0 to
        // 90.
        Assert.Equal(45f, arm.Rotation, 4);
        float r = MathF.Sqrt(0.5f);
        // The stepped key still holds the hand at its setup place.
        Near(new Vector2(10 + 20 * r, 20 * r), new Vector2(hand.WorldX, hand.WorldY));
        // The hand has no rotate keys; its 45 degrees come wholly from its parent, the arm.
        Assert.Equal(45f, hand.WorldRotation, 3);

        // 0.8 lies between the two attachment keys: the arm's swap at 0.75 has happened, the
        // hand's at 0.9 has not.
        Pose(0.8f);
        Assert.Equal("sleeve", skeleton.FindSlot("arm")!.Attachment!.Name);
        Assert.NotNull(skeleton.FindSlot("hand")!.Attachment);
        // Past 0.9 the key with a null name applies, which empties the slot instead of naming
        // another picture.
        Pose(0.95f);
        Assert.Null(skeleton.FindSlot("hand")!.Attachment);

        // The attachment's quad follows the bone: the arm picture spans (10,-2)..(30,2) at rest.
        Pose(0f);
        // Corner 0 and corner 2 lie diagonally opposite. The picture is centred 10 along the bone
        // and 20 wide, so it spans 0 to 20 from the bone's origin at x = 10, and its height of 4
        // gives 2 to each side.
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(skeleton.FindSlot("arm")!.GetCorners(c));
        Near(new Vector2(10, -2), c[0]);
        Near(new Vector2(30, 2), c[2]);

        // Resetting first makes the result depend on t alone and not on the pose before it, which
        // matters here because the times jump backwards. World values are worked out last, from
        // the local values the keys have just set.
        void Pose(float t)
        {
            skeleton.SetToSetupPose();
            swing.Apply(skeleton, t);
            skeleton.UpdateWorldTransform();
        }
    }

    /// <summary>
    /// Subscribes to the state's events and returns the list they write to. The list stays live:
    /// later updates add to it, so tests clear it between steps. Call it before SetAnimation, which
    /// raises "start" at once and not on the next update.
    /// </summary>
    private static List<string> Record(AnimationState state)
    {
        var log = new List<string>();
        state.Started += e => log.Add($"start {e.Animation.Name}");
        state.Interrupted += e => log.Add($"interrupt {e.Animation.Name}");
        state.Ended += e => log.Add($"end {e.Animation.Name}");
        state.Completed += e => log.Add($"complete {e.Animation.Name}");
        state.Disposed += e => log.Add($"dispose {e.Animation.Name}");
        state.EventRaised += (e, ev) => log.Add($"{ev.Name} {ev.Int} {ev.String}");
        return log;
    }

    /// <summary>
    /// Walks one track through two looped passes, a queued follower, a replacement and a clear,
    /// checking after each step exactly which events came and in what order.
    /// </summary>
    [Fact]
    public void Events_come_in_order_across_loop_boundaries_queues_and_replacements()
    {
        var state = new AnimationState(SkeletonData.Parse(Arm));
        var log = Record(state);

        var swing = state.SetAnimation(0, "swing", loop: true);
        Assert.Equal(new[] { "start swing" }, log);
        log.Clear();
        state.Update(0.5);
        // The key at 0 fires with the first update, not with SetAnimation. The keys stand out of
        // order in the JSON but fire by time, and a value a key leaves out comes from the event's
        // declaration: int 0 for the first, "default" for the second.
        Assert.Equal(new[] { "hit 0 begin", "hit 5 default" }, log);
        log.Clear();
        state.Update(0.5);
        // The end of one pass, its completion, then the start of the next pass.
        Assert.Equal(new[] { "hit 9 end", "complete swing", "hit 0 begin" }, log);
        log.Clear();
        state.Update(0.25);
        // The step from 1.0 to 1.25 passes no event key, and the key at 0 of this pass was already
        // raised when the last step reached the boundary.
        Assert.Empty(log);

        // Queued after the pass that is playing (it ends at 2.0); the step to 2.25 carries over into it.
        var idle = state.AddAnimation(0, "idle", loop: false, delay: 0);
        state.Update(1.0);
        // A queued change ends the old entry without "interrupt". The looping swing does not begin
        // a third pass at 2.0 either, so no "hit 0 begin" follows its completion.
        Assert.Equal(new[] { "hit 5 default", "hit 9 end", "complete swing", "end swing", "dispose swing", "start idle" }, log);
        Assert.Same(idle, state.GetCurrent(0));
        // The step reached 2.25 on swing's clock and idle took over at 2.0, so idle is already
        // 0.25 in.
        Assert.Equal(0.25, idle.TrackTime, 9);
        Assert.Equal(2, swing.CompletedLoops);
        log.Clear();
        state.Update(0.5);
        // Idle is 0.5 long and reaches 0.75, so it completes, but with nothing queued it stays on
        // the track and raises no "end".
        Assert.Equal(new[] { "complete idle" }, log);
        log.Clear();

        // A replacement interrupts; an entry dropped from the queue is disposed without ever starting.
        state.AddAnimation(0, "wave", loop: true, delay: 1);
        state.SetAnimation(0, "swing", loop: false);
        // The queue is emptied before the playing entry is taken off, hence wave's "dispose" comes
        // first.
        Assert.Equal(new[] { "dispose wave", "interrupt idle", "end idle", "dispose idle", "start swing" }, log);
        log.Clear();
        state.Update(2);
        // Without a loop, a step of 2 over a pass of 1 raises each key once and completes once;
        // the next step raises nothing more.
        Assert.Equal(new[] { "hit 0 begin", "hit 5 default", "hit 9 end", "complete swing" }, log);
        log.Clear();
        state.Update(2);
        Assert.Empty(log);
        state.ClearTrack(0);
        // Clearing a track ends and disposes its entry but does not count as an interruption.
        Assert.Equal(new[] { "end swing", "dispose swing" }, log);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void A_delayed_entry_on_an_empty_track_starts_after_its_delay_and_time_scales_apply()
    {
        var state = new AnimationState(SkeletonData.Parse(Arm)) { TimeScale = 2 };
        var log = Record(state);
        // Track 1 is used while track 0 stays empty. With nothing playing to wait for, the delay
        // runs from now and is counted in scaled time: the first update gives 0.25 * 2 = 0.5,
        // which is short of 1.
        var entry = state.AddAnimation(1, "swing", loop: false, delay: 1);
        state.Update(0.25);
        Assert.Empty(log);
        Assert.False(entry.IsStarted);
        state.Update(0.5); // 1.5 s of state time: started at 1.0, then 0.5 s in
        Assert.Equal(new[] { "start swing", "hit 0 begin", "hit 5 default" }, log);
        entry.TimeScale = 0.5f;
        state.Update(0.25); // 0.5 * 2 * 0.5 = 0.25 more
        Assert.Equal(0.75, entry.TrackTime, 9);
    }

    /// <summary>
    /// Fills two tracks and a queue, so that clearing them would have plenty to report if any
    /// handler were still attached.
    /// </summary>
    [Fact]
    public void Clearing_the_handlers_before_the_tracks_raises_nothing()
    {
        var state = new AnimationState(SkeletonData.Parse(Arm));
        var log = Record(state);
        state.SetAnimation(0, "swing", true);
        state.SetAnimation(1, "wave", true);
        state.AddAnimation(1, "idle", false, 0);
        state.Update(0.1);
        log.Clear();

        state.ClearHandlers();
        state.ClearTracks();

        Assert.Empty(log);
        Assert.Empty(state.Tracks);

        // The other order does reach the handlers, so the check above is not empty by accident.
        var again = new AnimationState(SkeletonData.Parse(Arm));
        var seen = Record(again);
        again.SetAnimation(0, "swing", true);
        again.ClearTracks();
        Assert.Equal(new[] { "start swing", "end swing", "dispose swing" }, seen);
    }

    [Fact]
    public void A_handler_that_replaces_the_animation_stops_the_rest_of_the_old_one()
    {
        var state = new AnimationState(SkeletonData.Parse(Arm));
        var log = Record(state);
        // This handler is added after Record's, and handlers run in the order they were added, so
        // the hit is logged before the replacement it causes.
        state.EventRaised += (e, ev) => { if (ev.Int == 5) state.SetAnimation(0, "idle", false); };
        state.SetAnimation(0, "swing", false);
        state.Update(2);
        // "hit 9 end" and "complete swing" are missing because the entry was replaced midway
        // through the step. Nor is there a "complete idle": the 1.5 s left of the step are not
        // passed on to the new entry, which is only 0.5 long.
        Assert.Equal(new[] { "start swing", "hit 0 begin", "hit 5 default", "interrupt swing", "end swing", "dispose swing", "start idle" }, log);
    }

    /// <summary>
    /// Each case is wrong in one way and gives a piece of the message that must name the fault. The
    /// third has a key at 0.5 after one at 1; the last breaks off in the middle of the JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" } ] }""", "parent 'b'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "unknown bone 'x'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } } }""", "in order")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "events": [ { "name": "boom" } ] } } }""", "undeclared event 'boom'")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "far" } ] }""", "'x' should be a number")]
    [InlineData("""{ "bones": [ """, "not valid JSON")]
    public void Bad_skeleton_files_are_refused_with_a_clear_reason(string json, string reason)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => SkeletonData.Parse(json, "bad"));
        Assert.Contains(reason, ex.Message);
        Assert.Contains("bad", ex.Message);
    }

    /// <summary>
    /// Builds a 64 by 32 atlas with pixel rectangles for the three pictures in Arm. The hand's
    /// attachment names no image, so it is looked up by its own name, "hand".
    /// </summary>
    private static SkeletonImageSet Images(out Texture texture)
    {
        texture = new Texture(64, 32) { Name = "atlas" };
        return SkeletonImageSet.FromAtlas(texture, new Dictionary<string, Rect>
        {
            ["arm"] = new(0, 0, 32, 16), ["sleeve"] = new(32, 0, 32, 16), ["hand"] = new(0, 16, 16, 16),
        });
    }

    [Fact]
    public void The_ui_graphic_builds_one_quad_per_shown_slot_and_animates_it()
    {
        // Every host step advances time by exactly 0.25 s, so a number of frames stands for a
        // known animation time.
        using var host = new GameHost { Time = { FixedFrameStep = 0.25 } };
        var graphic = new SceneObject("Hero").AttachComponent<SkeletonUIGraphic>();
        graphic.Data = SkeletonData.Parse(Arm);
        graphic.Images = Images(out var texture);
        graphic.StartAnimation = "swing";
        graphic.StartLoop = false;
        graphic.Scale = 2;

        host.Step();
        var (vertices, indices) = graphic.GetMesh();
        Assert.Same(texture, graphic.MainTexture);
        // Two slots are shown, each a quad of 4 vertices and 6 indices.
        Assert.Equal((8, 12), (vertices.Length, indices.Length));
        // At 0.25 s the arm is turned 45 degrees; the far bottom corner (20, -2) of its picture turns with it.
        float r = MathF.Sqrt(0.5f);
        // Turning (20, -2) by 45 degrees gives (22r, 18r); the arm's origin adds 10 to x, and the
        // graphic's Scale doubles the whole, about (51.1, 25.5).
        var farBottom = new Vector2(10 + 20 * r + 2 * r, 20 * r - 2 * r) * 2;
        Assert.True(Vector2.Distance(farBottom, new Vector2(vertices[3].Position.X, vertices[3].Position.Y)) < 1e-3f);
        // The arm's rectangle ends at pixel (32, 16) of a 64 by 32 texture, which is (0.5, 0.5).
        Assert.Equal(new Vector2(0.5f, 0.5f), vertices[2].UV);
        // Vertex 4 is the first of the second slot, the hand. Its slot colour, #FF000080, ends
        // with the alpha: 0x80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), vertices[4].Color);

        host.RunFrames(3); // 1.0 s, held at the end: hand hidden, sleeve shown
        (vertices, _) = graphic.GetMesh();
        Assert.Equal(4, vertices.Length);
        // The sleeve's rectangle ends at pixel (64, 16), so a u of 1 proves that the picture
        // changed and not only the vertex count.
        Assert.Equal(new Vector2(1f, 0.5f), vertices[2].UV);
    }

    [Fact]
    public void The_scene_player_places_one_world_sprite_per_slot()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.25 } };
        var hero = new SceneObject("Hero");
        var player = hero.AttachComponent<SkeletonPlayer>();
        player.Data = SkeletonData.Parse(Arm);
        player.Images = Images(out _);
        player.Play("swing", loop: false);
        host.RunFrames(2);

        // The player makes a child object for each slot, named "slot:" and the slot's name.
        var arm = hero.Transform.Find("slot:arm")!;
        var hand = hero.Transform.Find("slot:hand")!.SceneObject.FirstComponent<WorldSprite>()!;
        // At 0.5 s the arm points straight up: its picture's centre is 10 above the shoulder at (10, 0).
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.1f, 0), arm.LocalPosition) < 1e-5f);
        Assert.Equal(90f, arm.LocalRotationDegrees.Z, 3);
        // 20 units over a 32-pixel picture at 100 pixels per world unit and a scale of 0.01.
        Assert.Equal(20 * 0.01f / 0.32f, arm.LocalScale.X, 4);
        Assert.True(hand.Enabled);

        // Drawn through the main camera as two world sprites, arm first.
        var ui = UISystem.Install(host);
        var camera = new SceneObject("Camera") { Tag = Emberkit.Engine.UI.Camera.MainTag };
        camera.AttachComponent<Emberkit.Engine.UI.Camera>();
        var list = new DrawList();
        host.GetService<IDrawListBuilder>()!.Build(host, list);
        // Two sprites of 4 vertices each; vertices 0 and 2 are opposite corners, so their mean is
        // the sprite's centre.
        Assert.Equal(8, list.Vertices.Count);
        // The arm's centre (0.1, 0.1) at 108 pixels per unit (1080 / 2 / orthographic size 5) from the screen's middle.
        var centre = (list.Vertices[0].Position + list.Vertices[2].Position) / 2;
        Assert.True(Vector3.Distance(new Vector3(960 + 10.8f, 540 + 10.8f, 0), centre) < 0.01f, $"arm drawn around {centre}");

        host.RunFrames(2);
        // Four frames make 1.0 s, past the hand's null key at 0.9. Its sprite object stays in
        // place and is only disabled.
        Assert.False(hand.Enabled);
        host.GetService<IDrawListBuilder>()!.Build(host, list);
        // The same list is built into again and holds 4 vertices, not 12, so Build starts it
        // afresh.
        Assert.Equal(4, list.Vertices.Count);
    }
}

/// <summary>
/// Guards the sample files themselves: renaming an animation, event or atlas picture there fails
/// here.
/// </summary>
public class SampleSkeletonTests
{
    private static string SampleFolder() => Repository.PathOf("samples", "skeletons");

    [Fact]
    public void The_sample_hero_loads_walks_with_footsteps_and_draws_every_part_from_its_atlas()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.05 } };
        var folder = SampleFolder();
        var hero = new SceneObject("Hero").AttachComponent<SkeletonUIGraphic>();
        hero.Data = AssetReaders.Default.LoadFile<SkeletonData>(Path.Combine(folder, "hero.json"))!;
        hero.Images = AssetReaders.Default.LoadFile<SkeletonImageSet>(Path.Combine(folder, "hero.atlas.json"))!;
        Assert.Equal(new[] { "idle", "walk", "jump", "attack" }, hero.AnimationNames);
        // Looks up the picture of each attachment, including those that no animation below shows.
        foreach (var slot in hero.Data.Slots)
            foreach (var a in slot.Attachments.Values)
                Assert.NotNull(hero.Images.Find(a.Image));

        var steps = new List<string>();
        hero.Play("walk");
        // Play has to come first, since it is what the test relies on for State to exist; the
        // handler is then in place before any frame runs.
        hero.State!.EventRaised += (_, e) => steps.Add($"{e.Name}:{e.String}");
        host.RunSeconds(2);
        Assert.Equal(new[] { "footstep:left", "footstep:right", "footstep:left", "footstep:right" }, steps);
        // Six slots are shown, 4 vertices each.
        Assert.Equal(6 * 4, hero.GetMesh().Vertices.Length); // the sword is hidden outside the attack

        // Goes straight to the state and replaces the walk on track 0; one step is then enough for
        // the sword's quad to appear as the seventh.
        hero.State.SetAnimation(0, "attack", false);
        host.Step();
        Assert.Equal(7 * 4, hero.GetMesh().Vertices.Length);
    }
}
