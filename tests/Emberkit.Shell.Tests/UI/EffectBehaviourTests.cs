/*
 * Drives the small UI and scene behaviours through a RelayHost: a test builds objects, attaches
 * the behaviour, steps frames and reads the resulting size, position or active flag. The expected
 * numbers rest on frames of 1/60 second, so 30 frames make half a second. Several tests set up an
 * inactive object first, so that the fields hold their values before the behaviour becomes active.
 * The animation test goes through the host's script VM and reads what the Lua functions heard.
 */
using System.Numerics;
using Emberkit.Engine.Animation.Keyframes;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Effects;

namespace Emberkit.Shell.Tests.UI;

/// <summary>The small layout and effect behaviours and the animation-event relay.</summary>
public sealed class EffectBehaviourTests : IDisposable
{
    private readonly RelayHost _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The rows assume a 2:1 picture. A canvas of 1280x720 has ratio 1.78, below 2, so the height
    /// is kept and the width becomes 720 * 2 = 1440; 1280x400 has ratio 3.2, so the width is kept
    /// and the height becomes 1280 / 2 = 640.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1440, 720)]    // the picture is wider than the screen: height fits
    [InlineData(1280, 1024, 2048, 1024)]
    [InlineData(1280, 400, 1280, 640)]    // narrower: width fits
    [InlineData(1000, 333, 1000, 500)]    // rounded up, never short of the canvas
    public void Background_covers_the_canvas_keeping_its_aspect(float canvasW, float canvasH, float width, float height)
    {
        _r.UI.Canvas.SceneObject.Name = "UI";   // the scene object named "Canvas" is this one
        var canvas = UIFactory.CreateObject("Canvas", null);
        ((RectangleTransform)canvas.Transform).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(canvasW, canvasH));
        var background = UIFactory.CreateObject("Background", _r.UI.Canvas.SceneObject);
        var scaler = background.AttachComponent<BGScaler>();
        _r.Frames(1);
        // The test never assigns uiCanvasRT, so this shows that the scaler found the canvas by
        // itself.
        Assert.Same(canvas.Transform, scaler.uiCanvasRT);
        Assert.Equal(new Vector2(width, height), ((RectangleTransform)background.Transform).Size);
    }

    [Fact]
    public void Background_takes_its_source_size_from_its_texture()
    {
        var background = UIFactory.CreateObject("Background", _r.UI.Canvas.SceneObject);
        // Keeps the scaler asleep until both the texture and isAutoSize are set; activation below
        // then reads the size.
        background.SetActive(false);
        background.AttachComponent<RawImage>().Texture = new Engine.Rendering.Texture(100, 50, new byte[100 * 50 * 4]);
        var scaler = background.AttachComponent<BGScaler>();
        scaler.isAutoSize = true;
        background.SetActive(true);
        Assert.Equal(new Vector2(100, 50), scaler.OriginSize);
    }

    [Fact]
    public void Parallax_follows_a_share_of_the_camera_and_rotate_spins_on_the_game_clock()
    {
        var cam = new SceneObject("Cam").Transform;
        var layer = new SceneObject("Layer");
        layer.Transform.Position = new Vector3(2, 3, 7);
        var parallax = layer.AttachComponent<Parallax>();
        parallax.Cam = cam;
        parallax.moveRate = 0.5f;
        var spinner = new SceneObject("Spinner").AttachComponent<Rotate>();
        // Lets both behaviours start while the camera has not moved and the layer is still at (2,
        // 3, 7).
        _r.Frames(1);
        cam.Position = new Vector3(10, 4, 0);
        _r.Frames(59);
        // Half the camera's way is added to the starting place: x = 2 + 10 * 0.5 = 7 and y = 3 + 4
        // * 0.5 = 5. The z of 7 is not kept but ends at 0.
        Assert.Equal(new Vector3(7, 5, 0), layer.Transform.Position);
        // With this flag set, y stays at 5 although the camera climbs to 100, where following
        // would give 53; x still follows, to 2 + 20 * 0.5 = 12.
        parallax.unlockY = true;
        cam.Position = new Vector3(20, 100, 0);
        _r.Frames(1);
        Assert.Equal(new Vector3(12, 5, 0), layer.Transform.Position);
        Assert.Equal(61 * 100 / 60f, spinner.angle.Y, 0.01);   // 100 degrees per second over 61 frames
    }

    [Theory]
    [InlineData(0.5f, 29, true)]     // still shown before its time
    [InlineData(0.5f, 30, false)]
    [InlineData(0f, 600, true)]      // no lifetime: shown until hidden
    public void Effect_hides_itself_after_its_time(float lifetime, int frames, bool shown)
    {
        var effect = new SceneObject("Sparks");
        // The lifetime has to be set before the object is first shown, because its time starts
        // with activation.
        effect.SetActive(false);
        effect.AttachComponent<EffectTime>().effectTime = lifetime;
        effect.SetActive(true);
        // At 60 frames a second a lifetime of 0.5 runs out on frame 30, so frame 29 still shows
        // the effect.
        _r.Frames(frames);
        Assert.Equal(shown, effect.IsSelfActive);
    }

    [Fact]
    public void Effect_deactivates_its_own_object_when_a_parent_is_hidden()
    {
        var parent = new SceneObject("Panel");
        var effect = new SceneObject("Sparks");
        effect.SetParent(parent);
        effect.AttachComponent<EffectTime>();
        // Hiding the parent makes the effect clear its own active flag, so showing the parent
        // again does not bring it back.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.False(effect.IsSelfActive);

        // Destroying a shown effect with its parent is quiet too.
        var errors = new List<string>();
        _r.UI.Host.Log.Written += e => { if (e.Level != Engine.Logging.LogLevel.Info) errors.Add(e.Text); };
        // Shown again first, so that destroying the parent takes down an active effect; the two
        // frames afterwards give late errors time to reach the log.
        effect.SetActive(true);
        parent.Destroy();
        _r.Frames(2);
        Assert.Empty(errors);
    }

    [Fact]
    public void Text_fitter_follows_the_width_and_no_break_space_joins_words()
    {
        var label = _r.UI.Add<Label>("Name", new(400, 300), new(10, 40));
        label.FontSize = 20;
        var fitter = label.AttachComponent<TextContentSizeFitter>();
        fitter.m_targetText = label;
        label.Text = "two words";
        // Text set earlier is converted on attaching, and text assigned later is converted at
        // once, with no frame in between.
        label.AttachComponent<NoBreakSpace>();
        Assert.Equal("two\u00A0words", label.Text);
        label.Text = "and three more";
        Assert.Equal("and\u00A0three\u00A0more", label.Text);
        _r.Frames(1);
        var rect = label.RectangleTransform;
        Assert.Equal(label.WantedWidth, rect.Size.X, 0.01);
        // The label began 10 wide, so this proves real growth, while the height of 40 must stay
        // untouched.
        Assert.True(rect.Size.X > 100);
        Assert.Equal(40, rect.Size.Y);
    }

    [Fact]
    public void Sorting_helper_orders_the_objects_sprite()
    {
        var o = new SceneObject("Tree");
        var sprite = o.AttachComponent<WorldSprite>();
        o.AttachComponent<SortingOrderHelper>().sortingorder = 12;
        _r.Frames(1);
        Assert.Equal(12, sprite.SortingOrder);
    }

    [Fact]
    public void Animation_events_reach_only_the_last_script_function_set()
    {
        var o = new SceneObject("Hero");
        var animator = o.AttachComponent<KeyframeAnimator>();
        _r.VM.SetGlobal("animator", animator);
        // A function given while no relay exists is dropped, not kept for later: the relay
        // attached next starts with a null onEvent.
        animator.OnEvent(_r.Recorder("ignored"));   // no relay on the object: nothing happens
        var relay = o.AttachComponent<AnimatorEvent>();
        Assert.Null(relay.onEvent);

        _r.VM.DoString("animator:OnEvent(function(v) heard[#heard + 1] = 'first ' .. v end)", "first.lua");
        // Kept so that the replaced function can still be called after the second one has taken
        // its place.
        var first = relay.onEvent;
        _r.VM.DoString("animator:OnEvent(function(v) heard[#heard + 1] = 'second ' .. v end)", "second.lua");
        relay.OnAniEvent(3);
        // Heard also empties the list it returns, which is why the last check can expect nothing
        // although "second 3" was recorded.
        Assert.Equal(["second 3"], _r.Heard());
        first!(4);   // the replaced function was released: calling it does nothing
        Assert.Empty(_r.Heard());
    }
}
