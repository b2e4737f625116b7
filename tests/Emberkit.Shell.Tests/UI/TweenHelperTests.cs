using System.Numerics;
using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tweening;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Tweening;

namespace Emberkit.Shell.Tests.UI;

/// <summary>The tween shortcuts for scripts: completion and release of their functions, kill rules, the extensions.</summary>
public sealed class TweenHelperTests : IDisposable
{
    private readonly RelayHost _r = new();
    private readonly Transform _box = new SceneObject("Box").Transform;

    public void Dispose() => _r.Dispose();

    /// <summary>Steps frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    private void Run(double seconds) => _r.Frames((int)Math.Round(seconds * 60));

    [Fact]
    public void A_move_calls_its_function_once_at_completion_and_releases_it()
    {
        var done = _r.Recorder("done");
        TweenHelper.DoMove(_box, new Vector3(10, 0, 0), 0.5f, done);
        // The tween lasts 30 frames. This steps 27, so nothing may be heard yet; the 6 frames
        // further down pass the end.
        Run(0.45);
        Assert.Empty(_r.Heard());
        Run(0.1);
        Assert.Equal(["done"], _r.Heard());
        Assert.Equal(new Vector3(10, 0, 0), _box.Position);
        Assert.False(done.IsAlive);
    }

    public static TheoryData<string> Kills => new() { "Stop", "StopAll" };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_killed_tween_never_calls_its_function_and_lets_go_of_it(string kill)
    {
        var moved = _r.Recorder("moved");
        var scaled = _r.Recorder("scaled");
        var other = new SceneObject("Other").Transform;
        TweenHelper.DoMove(_box, new Vector3(10, 0, 0), 0.5f, moved);
        TweenHelper.DOScale(other, new Vector3(2, 2, 2), 0.5f, scaled);
        Run(0.2);
        // After 12 of 30 frames Stop ends just the tweens of _box, so the scale of the other
        // transform still finishes and is heard. StopAll ends both. A killed move leaves the box
        // where it was, neither back at 0 nor at 10.
        if (kill == "Stop") TweenHelper.Stop(_box); else TweenHelper.StopAll();
        Run(0.5);
        Assert.Equal(kill == "Stop" ? ["scaled"] : [], _r.Heard());
        Assert.InRange(_box.Position.X, 0.1f, 9.9f);
        Assert.False(moved.IsAlive);
        // The scale function is released in both cases: after its call when the tween finished,
        // without a call when it was killed.
        Assert.False(scaled.IsAlive);
    }

    [Fact]
    public void A_path_of_three_moves_takes_three_legs_and_calls_once()
    {
        var done = _r.Recorder("done");
        // The 0.5 s counts for each leg, so the path takes 1.5 s or 90 frames. The runs step 45,
        // 42 and 6 frames: the middle of leg two, then 87, just short of the end, then 93.
        TweenHelper.DoMoves(_box, [new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], 0.5f, done);
        Run(0.75);
        Assert.Equal(new Vector3(1, 0.5f, 0), _box.Position, new Vector3Tolerance(0.02f));   // half-way up the linear second leg
        Run(0.7);
        Assert.Empty(_r.Heard());
        Run(0.1);
        Assert.Equal(["done"], _r.Heard());
        Assert.Equal(new Vector3(0, 1, 0), _box.Position);
    }

    [Fact]
    public void A_rotation_counts_full_turns_and_loops()
    {
        int completions = 0;
        // The tween's own value is read instead of the transform, because an orientation cannot
        // tell 360 degrees from 0. With two passes of 1 s the samples fall at 0.5 s and 1.5 s, and
        // the function is called once, after the second pass.
        var tween = (ValueTween<Vector3>)TweenHelper.DoRotate(_box, new Vector3(0, 0, 720), 1f, 2, () => completions++);
        Run(0.5);
        Assert.Equal(360, tween.Value.Z, 0.5);    // linear: a full turn after half the time
        Run(1.0);
        Assert.Equal(360, tween.Value.Z, 0.5);    // the second pass starts again from the start
        Run(0.6);
        Assert.Equal(1, completions);
        Assert.Equal(Ease.Linear, tween.Ease);
    }

    [Fact]
    public void A_kept_completion_stays_and_a_disposing_one_replaces_it()
    {
        var kept = _r.Recorder("kept");
        var once = _r.Recorder("once");
        // The tween starts without a function, so the two registrations below are the only ones it
        // ever holds; it has a single completion slot.
        var tween = TweenHelper.DoLocalMove(_box, Vector3.One, 0.2f, null, 1);
        Assert.Equal(Ease.Linear, tween.Ease);
        tween.RegComplete(kept);
        tween.RegCompleteDispose(once);    // replaces the kept one, which is released
        Assert.False(kept.IsAlive);
        Run(0.3);
        Assert.Equal(["once"], _r.Heard());
        Assert.False(once.IsAlive);

        var colour = _r.UI.Add<Image>("Swatch", new(10, 10), new(10, 10));
        var done = _r.Recorder("coloured");
        _r.VM.SetGlobal("swatch", colour);
        TweenHelper.DoColor(colour, Color.Red, 0.1f, done);
        Run(0.2);
        Assert.Equal(["coloured"], _r.Heard());
        Assert.Equal(Color.Red, colour.Color);
    }

    [Fact]
    public void Scripts_reach_the_helpers_and_the_transform_operations()
    {
        var parent = _r.UI.Add<Image>("Panel", new(400, 300), new(200, 100));
        var child = _r.UI.Add<Image>("Cover", new(0, 0), new(20, 20)).RectangleTransform;
        child.SetParent(parent.RectangleTransform, false);
        child.LocalScale = new Vector3(3, 3, 3);
        _r.VM.SetGlobal("box", _box);
        _r.VM.SetGlobal("cover", child);
        _r.VM.DoString("""
            box.Position = Vector3.New(1, 1, 0)
            box:LookAtX(Vector3.New(1, 5, 0))
            cover:ResetInsetAndSizeFromParentEdge()
            local t = TweenHelper.DoMove(box, Vector3.New(4, 4, 0), 0.1, function() heard[#heard + 1] = 'moved' end)
            t:RegComplete(function() heard[#heard + 1] = 'kept' end)
            """, "helpers.lua");
        Assert.Equal(90, _box.RotationDegrees.Z, 0.01);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector3.One), (child.AnchorMin, child.AnchorMax, child.SizeOffset, child.LocalScale));
        Assert.Equal(new Vector2(200, 100), child.Rect.Size);
        Run(0.2);
        Assert.Equal(["kept"], _r.Heard());   // RegComplete replaced the function given to DoMove
    }

    [Fact]
    public void Skeleton_lookups_keep_data_order_and_clear_drops_handlers_before_tracks()
    {
        var data = SkeletonData.Parse(File.ReadAllText(Path.Combine(SamplesFolder(), "hero.json")), "hero");
        var graphic = _r.UI.Add<SkeletonUIGraphic>("Hero", new(400, 300), new(200, 200));
        graphic.Data = data;
        Assert.Equal(["walk", "attack"], graphic.FindAnimations("a"));
        Assert.Equal(["attack"], graphic.FindAnimations("^a"));
        Assert.Empty(graphic.FindAnimations("^z"));

        var player = new SceneObject("World hero").AttachComponent<SkeletonPlayer>();
        player.Data = data;
        Assert.Equal("jump", player.FindAnimation("jump")!.Name);
        Assert.Null(player.FindAnimation("fly"));

        var state = graphic.State!;
        state.SetAnimation(0, "walk", true);
        int ended = 0;
        state.Ended += _ => ended++;
        _r.VM.SetGlobal("state", state);
        _r.VM.DoString("state.Disposed = state.Disposed + function() heard[#heard + 1] = 'disposed' end", "handlers.lua");
        state.Clear();
        Assert.Equal(0, ended);
        Assert.Empty(_r.Heard());
        Assert.Null(state.GetCurrent(0));
    }

    private static string SamplesFolder() => Repository.PathOf("samples", "skeletons");

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
