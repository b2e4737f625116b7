/*
 * Draws the toolkit's test scene in a helper process and samples the saved picture around the
 * rectangles that UIScenes.OnScreen returns. Every test calls Draw for a fresh picture, then
 * derives its sample points from one component's rectangle. Coordinates start at the bottom-left
 * with y growing upwards, so YMax is a rectangle's top edge. Samples keep a few pixels away from
 * edges, where colours could blend.
 */
using Emberkit.Testing;
using Emberkit.Engine.Desktop.Tests.Support;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Desktop.Tests.Rendering;

/// <summary>The toolkit's components drawn in a real window land where their rectangles say.</summary>
[Collection(WindowCollection.Name)]
public sealed class UIPixelTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test can load a picture left by another;
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("emberkit-ui-pixels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Picture Draw()
    {
        string file = Path.Combine(_dir, "ui.png");
        var result = HelperProcess.RunOnDisplay(display.Display, WindowHelper.DrawMode, "ui", file);
        Assert.True(result.ExitCode == 0, $"helper failed ({result.ExitCode}): {result.Stderr}{result.Stdout}");
        // The helper can log a drawing error and still exit with 0, so the exit code alone is not
        // enough.
        Assert.DoesNotContain("error:", result.Stdout);
        return Picture.Load(file);
    }

    [Fact]
    public void Image_at_half_horizontal_fill_covers_the_left_half_of_its_rectangle()
    {
        var picture = Draw();
        var bar = UIScenes.OnScreen(UIScenes.HalfFilledBar); // (50, 50) to (250, 100)
        // With the bar's middle at x = 150, the samples at 55 and 145 must be red and the one at
        // 155 black.
        picture.AssertColor((int)bar.X + 5, (int)bar.Center.Y, (255, 0, 0), what: "left end of the bar");
        picture.AssertColor((int)bar.Center.X - 5, (int)bar.Center.Y, (255, 0, 0), what: "just left of the middle");
        picture.AssertColor((int)bar.Center.X + 5, (int)bar.Center.Y, (0, 0, 0), what: "just right of the middle");
        // x = 100 lies in the filled half, so black at y = 103 and y = 47 shows that the fill
        // stays within the bar's height.
        picture.AssertColor((int)bar.Center.X - 50, (int)bar.YMax + 3, (0, 0, 0), what: "above the bar");
        picture.AssertColor((int)bar.Center.X - 50, (int)bar.YMin - 3, (0, 0, 0), what: "below the bar");
    }

    [Fact]
    public void Raw_image_shows_its_texture_upright_in_its_rectangle()
    {
        var picture = Draw();
        var r = UIScenes.OnScreen(UIScenes.RawCorners); // (350, 50) to (450, 150)
        // The quarter points, x = 375 and 425 with y = 75 and 125, are the centres of the four
        // 50-pixel texels, far from where neighbours meet.
        int left = (int)(r.X + r.Width / 4), right = (int)(r.X + 3 * r.Width / 4);
        int bottom = (int)(r.Y + r.Height / 4), top = (int)(r.Y + 3 * r.Height / 4);
        picture.AssertColor(left, top, (0, 255, 0), what: "top-left texel");
        picture.AssertColor(right, top, (255, 255, 0), what: "top-right texel");
        picture.AssertColor(left, bottom, (0, 0, 255), what: "bottom-left texel");
        picture.AssertColor(right, bottom, (255, 0, 255), what: "bottom-right texel");
        picture.AssertColor((int)r.XMax + 3, (int)r.Center.Y, (0, 0, 0), what: "right of the raw image");
    }

    [Fact]
    public void Text_is_drawn_inside_its_rectangle_from_the_upper_left()
    {
        var picture = Draw();
        var r = UIScenes.OnScreen(UIScenes.Greeting); // (50, 250) to (350, 310)
        // Bright pixels: the glyphs. All of them must lie in the label's rectangle, and the five
        // letters at 30 px start at its left edge and reach its top half.
        var lit = new List<(int X, int Y)>();
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var (cr, cg, cb) = picture.At(x, y);
                // Near-equal channels rule out the coloured components, such as the yellow handle,
                // and the strict limit rules out the slider's track at 128.
                if (cr > 128 && cg > 128 && cb > 128 && Math.Abs(cr - cg) < 10 && Math.Abs(cg - cb) < 10) lit.Add((x, y));
            }
        // Checked first because Assert.All passes on an empty list and Min and Max would throw on
        // one.
        Assert.True(lit.Count > 200, $"only {lit.Count} text pixels");
        Assert.All(lit, p => Assert.True(r.Contains(new System.Numerics.Vector2(p.X, p.Y)), $"text pixel {p} outside {r}"));
        // In numbers: the leftmost pixel lies at x = 50 to 56, the highest at y = 298 to 310, and
        // the text spans 50 to 110 pixels.
        Assert.InRange(lit.Min(p => p.X), (int)r.X, (int)r.X + 6);
        Assert.InRange(lit.Max(p => p.Y), (int)r.YMax - 12, (int)r.YMax);
        Assert.InRange(lit.Max(p => p.X) - lit.Min(p => p.X), 50, 110);
    }

    [Fact]
    public void Slider_draws_its_fill_up_to_its_value_and_its_handle_there()
    {
        var picture = Draw();
        var r = UIScenes.OnScreen(UIScenes.Slider); // (50, 350) to (450, 370); a quarter: x = 150
        int y = (int)r.Center.Y;
        float at = r.X + r.Width * UIScenes.SliderValue / UIScenes.SliderMax;
        picture.AssertColor((int)r.X + 5, y, (0, 255, 0), what: "fill at the slider's start");
        // The handle covers x = 145 to 155, so the samples at 140 and 160 see the fill and the
        // track rather than the handle.
        picture.AssertColor((int)at - 10, y, (0, 255, 0), what: "fill just before the value");
        picture.AssertColor((int)at + 10, y, (128, 128, 128), tolerance: 2, what: "track after the value");
        picture.AssertColor((int)r.XMax - 5, y, (128, 128, 128), tolerance: 2, what: "track at the end");
        // The handle: 10 px wide centred on the value, 5 px taller than the track at each end.
        picture.AssertColor((int)at, y, (255, 255, 0), what: "handle at the value");
        // The track spans y = 350 to 370 and the handle 345 to 375, so rows 373 and 347 meet only
        // the handle.
        picture.AssertColor((int)at, (int)r.YMax + 3, (255, 255, 0), what: "handle above the track");
        picture.AssertColor((int)at, (int)r.YMin - 3, (255, 255, 0), what: "handle below the track");
        // Row 378 is past the handle's top at 375, and x = 158 is past its right edge at 155.
        picture.AssertColor((int)at, (int)r.YMax + 8, (0, 0, 0), what: "above the handle");
        picture.AssertColor((int)at + 8, (int)r.YMax + 3, (0, 0, 0), what: "right of the handle");
    }
}
