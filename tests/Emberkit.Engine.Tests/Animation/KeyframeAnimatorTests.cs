/*
 * Checks keyframe clips from JSON text to their effect on scene objects. The playback tests parse
 * a clip, add it to an animator on a scene object, and advance a host whose fixed frame step makes
 * the sampled times exact, then compare poses, event calls and log lines. The host is created
 * before the scene objects, which are built without being handed one. A last test feeds malformed
 * clips to the parser alone and needs no host.
 */
using System.Numerics;
using Emberkit.Engine.Animation.Keyframes;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.Animation;

public class KeyframeAnimatorTests
{
    /// <summary>
    /// The events are listed out of time order (1, 0, 0.5) on purpose of the order check below,
    /// which expects them by time. The paths name children of the animated object; curves without a
    /// path act on that object itself.
    /// </summary>
    private const string Pulse = """
    {
      "name": "pulse", "duration": 1, "loop": true,
      "curves": [
        { "property": "position.x", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] },
        { "property": "rotation.z", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 90, "curve": "stepped" }, { "time": 1, "value": 0 } ] },
        { "property": "scale.y", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 3 } ] },
        { "path": "Icon", "property": "color.a", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] },
        { "path": "Icon", "property": "color.r", "keys": [ { "time": 0, "value": 0.5 } ] },
        { "path": "Group", "property": "alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] }
      ],
      "events": [ { "time": 1, "function": "OnAniEvent", "int": 9 }, { "time": 0, "function": "OnAniEvent", "int": 1 },
                  { "time": 0.5, "function": "Beat" } ]
    }
    """;

    /// <summary>
    /// The method names must match the "function" strings in the clips, since nothing else here
    /// links an event to its method.
    /// </summary>
    internal sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = new();
        public void OnAniEvent(int value) => Got.Add($"event {value}");
        public void Beat() => Got.Add("beat");
    }

    /// <summary>
    /// A second receiver on the same object, without Beat: it shows that an event reaches both
    /// components and that one lacking the method is passed over.
    /// </summary>
    internal sealed class Other : Behaviour
    {
        public List<int> Got { get; } = new();
        public void OnAniEvent(int value) => Got.Add(value);
    }

    [Fact]
    public void A_looping_clip_writes_transform_colour_and_alpha_and_calls_event_methods_in_order()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 0.25 } };
        var root = new SceneObject("Badge");
        var icon = new SceneObject("Icon", root).AttachComponent<Image>();
        var group = new SceneObject("Group", root).AttachComponent<CanvasGroup>();
        var receiver = root.AttachComponent<Receiver>();
        var other = root.AttachComponent<Other>();
        var animator = root.AttachComponent<KeyframeAnimator>();
        animator.AddClip(KeyframeClip.Parse(Pulse));
        animator.DefaultClip = "pulse";

        host.Step(); // starts, then plays 0.25 s
        // At 0.25 s: x is 10 * 0.25 = 2.5, rotation is halfway to its 0.5 s key (45 of 90), and
        // scale is 1 + 2 * 0.25 = 1.5.
        Assert.Equal(2.5f, root.Transform.LocalPosition.X, 5);
        Assert.Equal(45f, root.Transform.LocalRotationDegrees.Z, 3);
        Assert.Equal(1.5f, root.Transform.LocalScale.Y, 5);
        Assert.Equal((0.5f, 0.75f), (icon.Color.R, icon.Color.A));
        Assert.Equal(0.25f, group.Alpha, 5);
        Assert.Equal(new[] { "event 1" }, receiver.Got);

        host.Step();
        Assert.Equal(90f, root.Transform.LocalRotationDegrees.Z, 3); // stepped key: held until 1.0
        host.Step();
        Assert.Equal(90f, root.Transform.LocalRotationDegrees.Z, 3);
        // The fourth step reaches 4 * 0.25 = 1.0, so the event at 1 (9) fires before the one at 0
        // (1) fires again, and x is back at 0.
        host.Step(); // 1.0: the end of one pass is the start of the next
        Assert.Equal(new[] { "event 1", "beat", "event 9", "event 1" }, receiver.Got);
        Assert.Equal(new[] { 1, 9, 1 }, other.Got);
        Assert.Equal(0f, root.Transform.LocalPosition.X, 5);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_on_its_last_pose_and_reports_it_once()
    {
        // Five frames of 0.4 s run well past the last key at 1 s, so a repeated finish report
        // would raise the count above 1.
        using var host = new GameHost { Time = { FixedFrameStep = 0.4 } };
        var o = new SceneObject("Door");
        var animator = o.AttachComponent<KeyframeAnimator>();
        animator.AddClip(KeyframeClip.Parse("""
            { "name": "open", "curves": [ { "property": "rotation.y", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 80 } ] } ],
              "events": [ { "time": 1, "function": "Opened", "int": 2 } ] }
            """));
        var lines = new List<string>();
        // Subscribed before Play, because the refused "close" is expected in the log.
        host.Log.Written += e => lines.Add(e.Text);
        int finished = 0;
        animator.Finished += (_, clip) => finished++;
        Assert.True(animator.Play("open"));
        // An unknown name returns false and leaves "open" playing, as the final 80 degrees show.
        Assert.False(animator.Play("close"));
        host.RunFrames(5);
        Assert.Equal(80f, o.Transform.LocalRotationDegrees.Y, 3);
        Assert.Equal(1, finished);
        Assert.False(animator.IsPlaying);
        Assert.Contains("animator on 'Door' has no clip named 'close'", lines);
        Assert.Contains("animation event Opened of clip 'open' has no receiver on 'Door'", lines);
    }

    /// <summary>
    /// The rows are an unsupported colour channel, key times that run backwards (1, then 0), and an
    /// event with no function name.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "color.x", "keys": [ { "time": 0, "value": 1 } ] } ] }""", "color.x")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [ { "time": 1, "value": 1 }, { "time": 0, "value": 0 } ] } ] }""", "in order")]
    [InlineData("""{ "events": [ { "time": 1 } ] }""", "could not be read")]
    public void Bad_clips_are_refused_with_a_reason(string json, string reason)
    {
        var ex = Assert.Throws<KeyframeClipException>(() => KeyframeClip.Parse(json, "bad"));
        Assert.Contains(reason, ex.Message);
    }
}
