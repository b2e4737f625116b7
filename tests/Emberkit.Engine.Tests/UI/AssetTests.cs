/*
 * Exercises PNG encoding and decoding, sprite atlas requests, quality levels, and world sprites
 * drawn through a camera. The PNG and quality tests use plain objects; the other two run inside a
 * UITestHost that is disposed when the test ends. The atlas and quality tests count callbacks in
 * running totals, so each expected count includes what earlier calls in the same test raised.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Quality;

namespace Emberkit.Engine.Tests.UI;

public class AssetTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_order()
    {
        var texture = new Texture(2, 2);
        // Top-left red, bottom-right blue.
        texture.Pixels[0] = 255; texture.Pixels[3] = 255;
        // At four bytes a pixel, byte 12 starts the fourth pixel; +2 is its blue and +3 its alpha.
        // Different colours in opposite corners make flipped rows or swapped channels fail the
        // comparison.
        texture.Pixels[12 + 2] = 255; texture.Pixels[12 + 3] = 255;
        var png = PngEncoder.Encode(texture);
        var back = TextureDecoder.Decode(png, "round");
        Assert.Equal(2, back.Width);
        Assert.Equal(texture.Pixels, back.Pixels);
        Assert.Null(TextureDecoder.TryDecode([1, 2, 3], out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Atlas_requests_are_answered_later_once_and_then_kept()
    {
        using var t = new UITestHost();
        var atlases = SpriteAtlases.Of(t.Host);
        Sprite? got = null;
        atlases.RequestSprite("icons", "star", s => got = s);      // nobody answers requests yet
        Assert.Null(got);

        var asked = new List<string>();
        Action<SpriteAtlas?>? pending = null;
        atlases.AtlasRequested += (name, answer) => { asked.Add(name); pending = answer; };
        int calls = 0;
        atlases.RequestSprite("icons", "star", s => { got = s; calls++; });
        // A second request while the first is unanswered must wait for the same answer, so the
        // handler is asked once and one reply completes both.
        atlases.RequestSprite("icons", "star", s => calls++);
        Assert.Equal(["icons"], asked);
        Assert.Equal(0, calls);

        var atlas = new SpriteAtlas("icons", new Texture(64, 64));
        var star = atlas.Add("star", new Rect(0, 32, 32, 32));
        pending!(atlas);
        Assert.Equal(2, calls);
        Assert.Same(star, got);
        // The rectangle covers x 0..32 and y 32..64 of a 64-pixel texture, giving 0..0.5 and
        // 0.5..1, stored as the minimum corner followed by the maximum.
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1), star.OuterUV);
        atlases.RequestSprite("icons", "star", s => calls++);
        Assert.Equal(["icons"], asked);                              // kept: not asked again
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Quality_levels_set_their_values_and_single_values_are_recorded()
    {
        var q = new QualitySettings();
        var changes = 0;
        q.Changed += _ => changes++;
        Assert.Equal(["Low", "Medium", "High"], q.Names);
        q.SetLevel(0);
        Assert.Equal((2, 1, 0, ShadowQuality.None, 0), (q.PerPixelLights, q.TextureMipsDropped, q.AntiAliasing, q.Shadows, q.VerticalSyncCount));
        q.AntiAliasing = 3;
        q.VerticalSyncCount = 2;
        // A requested 3 is stored as 2, and overriding single values leaves the level index at 0.
        Assert.Equal(2, q.AntiAliasing);
        Assert.Equal(0, q.GetLevel());
        q.SetLevel(7);
        Assert.Equal(2, q.GetLevel());
        // One change each for SetLevel(0), the two setters and SetLevel(7), which lands on the
        // last of the three levels.
        Assert.Equal(4, changes);
    }

    [Fact]
    public void World_sprites_are_projected_by_the_main_camera_under_the_canvases()
    {
        using var t = new UITestHost(800, 600);
        var cam = new Engine.Core.SceneObject("Main Camera") { Tag = Camera.MainTag }.AttachComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 3;                                   // 100 px per unit
        cam.ClearMode = CameraClearMode.SolidColor;
        cam.BackgroundColor = Color.Blue;
        var tex = new Texture(100, 100) { Name = "sprite" };
        var sr = new Engine.Core.SceneObject("Hero").AttachComponent<WorldSprite>();
        sr.Sprite = Sprite.FromTexture(tex);
        sr.Transform.Position = new Vector3(1, 0, 0);
        var canvas = UIFactory.CreateCanvas();
        UIFactory.Create<Image>("Hud", canvas.SceneObject);

        var list = t.Draw();
        Assert.Equal(Color.Blue, list.ClearColor);
        Assert.Same(tex, list.Commands[0].Texture);
        var xs = Enumerable.Range(0, 4).Select(i => list.Vertices[i].Position).ToArray();
        Assert.Equal(450, xs.Min(p => p.X), 2);                    // centre at 400 + 100, half a unit wide each way
        Assert.Equal(550, xs.Max(p => p.X), 2);
        // Vertically the sprite stays at the view's centre, 300, so its 100 pixels start at 250.
        Assert.Equal(250, xs.Min(p => p.Y), 2);
        Assert.Same(Texture.White, list.Commands[1].Texture);
    }
}
