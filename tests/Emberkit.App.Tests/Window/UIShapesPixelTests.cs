/*
 * Checks UIShapesScene in two ways, each through a child process. The pixel tests share one
 * screenshot, taken when the first of them asks for it, and compare single points with the colour
 * the scene's geometry predicts. The click test opens the scene again in its reporting mode and
 * reads which object each press and click reached. Points are in screen pixels with y up, and are
 * flipped where the image or xdotool counts rows from the top.
 */
using System.Globalization;
using System.Numerics;
using StbImageSharp;
using S = Emberkit.App.Tests.Window.UIShapesScene;

namespace Emberkit.App.Tests.Window;

/// <summary>One window run of <see cref="UIShapesScene"/> and its screenshot, shared by the checks.</summary>
public sealed class UIShapesPicture
{
    /// <summary>
    /// Lazy keeps a thrown exception as well as a value, so a failed run fails each test that asks
    /// for the picture without starting the window again.
    /// </summary>
    private readonly Lazy<ImageResult> _picture;

    public UIShapesPicture(AppDisplay display) => _picture = new(() =>
    {
        string dir = AppProcess.TempDataDir();
        string png = Path.Combine(dir, "shapes.png");
        var r = ChildProcess.RunRetryingNativeDeath(
            HelperProcess.StartInfo([S.Mode, png]).OnDisplay(display.Display), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}{r.Stdout}");
        Assert.DoesNotContain("error:", r.Stdout);
        var picture = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        // The index arithmetic in Expect relies on one image pixel per scene unit.
        Assert.Equal((S.Width, S.Height), (picture.Width, picture.Height));
        return picture;
    });

    public ImageResult Get() => _picture.Value;
}

/// <summary>The guide mask, polygons and gradient as a real window draws them (scene: <see cref="UIShapesScene"/>).</summary>
[Collection(WindowCollection.Name)]
public sealed class UIShapesPixelTests(AppDisplay display)
{
    private static readonly (int, int, int) Green = (0, 255, 0), Grey = (51, 51, 51), Red = (255, 0, 0), Blue = (0, 0, 255);
    /// <summary>
    /// Static because xUnit makes a new test class instance for each test; an instance field would
    /// open a window per test.
    /// </summary>
    private static UIShapesPicture? _shared;
    private static readonly object Gate = new();

    private ImageResult Picture()
    {
        lock (Gate) return (_shared ??= new UIShapesPicture(display)).Get();
    }

    /// <summary>Asserts the colour at screen point (x, y), y up from the bottom row.</summary>
    private void Expect(Vector2 at, (int R, int G, int B) colour, string what, int tolerance = 3)
    {
        var p = Picture();
        // Image rows run from the top, so y 20 in a picture 480 high is row 459.
        int x = (int)at.X, row = p.Height - 1 - (int)at.Y;
        // Three bytes per pixel, rows packed without gaps: (330, 20) gives (459 * 640 + 330) * 3 =
        // 882270.
        int i = (row * p.Width + x) * 3;
        var (r, g, b) = (p.Data[i], p.Data[i + 1], p.Data[i + 2]);
        Assert.True(Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance,
            $"{what} at ({x}, {(int)at.Y}): expected RGB{colour}, got RGB({r}, {g}, {b})");
    }

    /// <summary>
    /// Turns a point relative to the mask's pivot into a screen point: (-70, 160) becomes (90,
    /// 400).
    /// </summary>
    private static Vector2 Mask(Vector2 local) => S.MaskCentre + local;

    [Fact]
    public void The_guide_mask_shows_the_backdrop_through_its_rectangle_circle_and_ellipse_holes_only()
    {
        var rectMiddle = Mask((S.RectUpLeft + S.RectDownRight) / 2);
        Expect(rectMiddle, Green, "rectangle hole");
        Expect(Mask(new(S.RectUpLeft.X + 4, S.RectDownRight.Y + 4)), Green, "rectangle hole's lower-left corner");
        // rectMiddle is already a screen point, so the centre is taken off before Mask adds it
        // again; the point is (36, 400), 4 pixels left of the hole's edge at 40.
        Expect(Mask(new(S.RectUpLeft.X - 4, rectMiddle.Y - S.MaskCentre.Y)), Grey, "left of the rectangle hole");
        Expect(Mask(new(rectMiddle.X - S.MaskCentre.X, S.RectUpLeft.Y + 4)), Grey, "above the rectangle hole");

        Expect(Mask(S.CircleCentre), Green, "circle hole's centre");
        Expect(Mask(S.CircleCentre + new Vector2(36, 0)), Green, "just inside the circle's rim");
        // The distance is about 42.4, beyond the radius of 40, yet both offsets are below 40, so a
        // square hole would show green here.
        Expect(Mask(S.CircleCentre + new Vector2(30, 30)), Grey, "outside the circle, inside its bounding square");

        var ellipseCentre = Mask((S.EllipseLeft + S.EllipseRight) / 2);
        Expect(ellipseCentre, Green, "ellipse hole's centre");
        Expect(ellipseCentre + new Vector2(95, 0), Green, "ellipse near its right end");
        Expect(ellipseCentre + new Vector2(0, 76), Green, "ellipse near its top");
        // With semi-axes 100 and 80, 0.8² + 0.75² is about 1.2, above 1 and so outside, though the
        // point is within the bounding box.
        Expect(ellipseCentre + new Vector2(80, 60), Grey, "outside the ellipse, inside its bounding box");
        Expect(ellipseCentre + new Vector2(0, 85), Grey, "above the ellipse");

        Expect(new(20, 20), Grey, "the cover away from the holes");
        // The mask ends at x 320, so this is bare backdrop.
        Expect(new(330, 20), Green, "right of the mask");
    }

    [Fact]
    public void The_square_fills_its_diamond_and_the_ring_leaves_its_centre_open()
    {
        Expect(S.PolygonCentre, Red, "square's centre");
        Expect(S.PolygonCentre + new Vector2(44, 0), Red, "towards a corner");
        Expect(S.PolygonCentre + new Vector2(0, -44), Red, "towards the bottom corner");
        // The diamond holds points whose offsets add up to at most 50; here they add up to 60.
        Expect(S.PolygonCentre + new Vector2(30, 30), Green, "beyond the diamond's edge");

        Expect(S.RingCentre, Green, "ring's centre");
        Expect(S.RingCentre + new Vector2(30, 0), Green, "inside the inner edge");
        Expect(S.RingCentre + new Vector2(44, 0), Blue, "the ring, right");
        Expect(S.RingCentre + new Vector2(0, 44), Blue, "the ring, top");
        // About 43.8 from the centre on the diagonal, between the radii 38 and 50.
        Expect(S.RingCentre + new Vector2(-31, -31), Blue, "the ring, lower left");
        Expect(S.RingCentre + new Vector2(0, -56), Green, "outside the ring");
    }

    [Fact]
    public void The_gradient_runs_from_red_at_the_top_to_blue_at_the_bottom()
    {
        var box = S.GradientBox;
        float x = box.Center.X;
        // t grows upwards from the box's bottom: 0.25 is y 110 and expects (63, 0, 191), mostly
        // blue.
        foreach (float t in new[] { 0.05f, 0.25f, 0.5f, 0.75f, 0.95f })
            Expect(new(x, box.Y + box.Height * t), ((int)(255 * t), 0, (int)(255 * (1 - t))), $"{t:P0} of the way up", tolerance: 6);
        Expect(new(box.XMax + 4, box.Center.Y), Green, "right of the box");
    }
}

/// <summary>Real pointer input (xdotool) on the guide mask: a click in a hole reaches the backdrop, one on the cover stays there.</summary>
[Collection(WindowCollection.Name)]
public sealed class UIShapesClickTests(AppDisplay display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_click_in_a_hole_passes_through_to_the_backdrop_and_one_on_the_cover_is_blocked()
    {
        // The argument is the number of clicks after which the scene quits, so it must match the
        // Click calls below.
        using var child = ChildProcess.Start(HelperProcess.StartInfo([S.ClicksMode, "3"]).OnDisplay(display.Display));
        try
        {
            ChildProcess.WaitForLine(child, "ready", Patience);
            ulong window = Xdotool.FindWindow(display.Display, S.ClicksTitle);
            var seen = new List<string>();
            string Click(Vector2 at)
            {
                // X counts rows from the top.
                Xdotool.Run(display.Display, "mousemove", "--window", window.ToString(CultureInfo.InvariantCulture),
                    ((int)at.X).ToString(CultureInfo.InvariantCulture), (S.Height - 1 - (int)at.Y).ToString(CultureInfo.InvariantCulture));
                Xdotool.Run(display.Display, "mousedown", "1");
                // Waiting for the press to be reported before releasing keeps the two from falling
                // into the same frame.
                ChildProcess.WaitForLine(child, l => { seen.Add(l); return l.StartsWith("down ", StringComparison.Ordinal); }, Patience, "a press");
                Xdotool.Run(display.Display, "mouseup", "1");
                ChildProcess.WaitForLine(child, l => { seen.Add(l); return l.StartsWith("click ", StringComparison.Ordinal); }, Patience, "a click");
                // The wait ends on the matching line, so the last entry is this click's report.
                return seen[^1];
            }

            Assert.Equal("click Backdrop", Click(S.MaskCentre + (S.RectUpLeft + S.RectDownRight) / 2));
            Assert.Equal("click Guide", Click(new Vector2(20, 20)));
            Assert.Equal("click Backdrop", Click(S.MaskCentre + S.CircleCentre));
            Assert.True(child.WaitForExit(30_000), "the window did not close after its clicks");
            // Beyond the returned clicks, this shows that each press reached the same object as
            // its click and that no other line came between.
            Assert.Equal(["down Backdrop", "click Backdrop", "down Guide", "click Guide", "down Backdrop", "click Backdrop"], seen);
        }
        finally
        {
            // Reached with the child still running when a check or wait failed; without the kill
            // its window would stay on the display the other tests share.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }
}
