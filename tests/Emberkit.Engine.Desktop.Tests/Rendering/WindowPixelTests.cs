/*
 * Draws scenes in a helper process and checks both the saved pictures and the lines the helper
 * prints. Most tests go through DrawScene, which runs the helper, requires exit code 0 and loads
 * the PNG; DrawBasic fixes the scene to "basic". The test without a display starts the helper
 * itself, because it expects a failure. Pixel coordinates count from the bottom-left corner.
 */
using Emberkit.Testing;
using Emberkit.Engine.Desktop.Tests.Support;

namespace Emberkit.Engine.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowPixelTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberkit-pixels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Picture DrawBasic(out ChildProcess.Result result, params string[] extra) => DrawScene("basic", out result, extra);

    private Picture DrawScene(string scene, out ChildProcess.Result result, params string[] extra)
    {
        string file = Path.Combine(_dir, scene + ".png");
        // The helper takes its arguments by position: scene, picture file, then any extras, such
        // as the rectangle to read.
        result = HelperProcess.RunOnDisplay(display.Display, WindowHelper.DrawMode, [scene, file, .. extra]);
        // The message carries both output streams, since the helper reports some errors on
        // standard output.
        Assert.True(result.ExitCode == 0, $"helper failed ({result.ExitCode}): {result.Stderr}{result.Stdout}");
        return Picture.Load(file);
    }

    [Fact]
    public void Hand_made_draw_list_lands_where_its_vertices_say()
    {
        var picture = DrawBasic(out var result);
        Assert.Equal((TestScenes.Width, TestScenes.Height), (picture.Width, picture.Height));
        Assert.Contains($"screen {TestScenes.Width}x{TestScenes.Height}", result.Stdout);
        Assert.Contains("shut down", result.Stdout);

        var gray = (51, 51, 51);
        picture.AssertColor(5, 5, gray, what: "background");
        // Bottom-left origin: the red quad sits 10 px above the window's bottom edge.
        picture.AssertColor(60, 35, (255, 0, 0), what: "red quad");
        picture.AssertColor(60, 65, gray, what: "above the red quad");

        // The texture's top row is at the quad's top (v = 1), its left column at the left (u = 0).
        picture.AssertColor(225, 175, (0, 255, 0), what: "texture top-left");
        picture.AssertColor(275, 175, (255, 255, 0), what: "texture top-right");
        picture.AssertColor(225, 125, (0, 0, 255), what: "texture bottom-left");
        picture.AssertColor(275, 125, (255, 0, 255), what: "texture bottom-right");

        // Half of white over the background: 51 + (255 - 51) / 2 = 153.
        picture.AssertColor(60, 350, (153, 153, 153), tolerance: 4, what: "half-transparent white over gray");

        picture.AssertColor(475, 75, (255, 255, 0), what: "inside the clip");
        picture.AssertColor(420, 20, gray, what: "outside the clip");
        picture.AssertColor(550, 150, gray, what: "outside the clip");
        // The clip must not carry over from the draw before it, or this quad would be cut away.
        picture.AssertColor(420, 350, (0, 255, 0), what: "unclipped quad drawn after a clipped one");

        picture.AssertColor(250, 350, gray, what: "a released texture is not drawn");
        // Quads of either winding must appear; culling back faces would lose some of them.
        picture.AssertColor(60, 200, (0, 255, 255), what: "a clockwise quad");
        picture.AssertColor(330, 20, (0, 0, 255), what: "inside a lone triangle");
        picture.AssertColor(370, 60, gray, what: "beyond a lone triangle's long edge");
    }

    [Fact]
    public void Screen_rectangle_reads_into_an_rgb_picture_of_its_truncated_size()
    {
        string rect = Path.Combine(_dir, "rect.png");
        // From 5 px left of the textured quad and 5 px below it; 100.7 x 60.9 truncates to 100 x 60.
        DrawBasic(out var result, rect, "195.5", "95.2", "100.7", "60.9");
        Assert.Contains("rect 100x60", result.Stdout);
        var picture = Picture.Load(rect);
        Assert.Equal((100, 60), (picture.Width, picture.Height));
        picture.AssertColor(2, 2, (51, 51, 51), what: "left of and below the quad");
        picture.AssertColor(10, 10, (0, 0, 255), what: "the quad's bottom-left texel");
        picture.AssertColor(80, 10, (255, 0, 255), what: "the quad's bottom-right texel");
        // Sample positions are relative to the rectangle: (10, 58) is about (205, 153) on screen,
        // just above the quad's middle at y = 150, so it falls in the top row of texels.
        picture.AssertColor(10, 58, (0, 255, 0), what: "the quad's top-left texel");
    }

    [Fact]
    public void Missing_display_ends_the_run_with_a_clear_error_instead_of_a_crash()
    {
        // DrawScene would fail on the exit code 1 expected here, so the helper is run directly.
        var result = HelperProcess.RunOnDisplay("", WindowHelper.DrawMode, "basic", Path.Combine(_dir, "none.png"));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("could not open a window: the DISPLAY environment variable is not set", result.Stderr);
        // The host must still shut down in order after the window fails to open, and no picture
        // may be written.
        Assert.Contains("shut down", result.Stdout);
        Assert.False(File.Exists(Path.Combine(_dir, "none.png")));
    }

    [Fact]
    public void Material_programs_get_their_named_values_and_a_broken_one_falls_back_to_the_default()
    {
        var picture = DrawScene("shader", out var result);
        picture.AssertColor(100, 100, (255, 128, 0), tolerance: 2, what: "quad drawn by the tint program");
        // Shows that the tint program does not stay active for the quad after it.
        picture.AssertColor(250, 100, (0, 255, 0), what: "next quad, back on the default program");
        picture.AssertColor(400, 100, (0, 0, 255), what: "quad whose program did not compile");
        Assert.Contains("error: the shader \"Tests/Broken\" did not compile", result.Stdout);
        // The failure must be reported once; a repeat on a later draw would fail here.
        Assert.Single(result.Stdout.Split('\n'), l => l.Contains("did not compile"));
    }

    [Fact]
    public void Changed_textures_are_uploaded_again_and_released_ones_freed()
    {
        var picture = DrawScene("texture-life", out var result);
        var c = TextureLifeBuilder.Changing.Center;
        // A texture kept from its first upload would still show the old pixels here.
        picture.AssertColor((int)c.X, (int)c.Y, (0, 0, 255), what: "texture after its pixels changed");
        var d = TextureLifeBuilder.Dropped.Center;
        picture.AssertColor((int)d.X, (int)d.Y, (0, 0, 0), what: "where the released texture was");
        // An undrawn texture could still occupy memory, which no pixel shows, so the helper's
        // texture counts prove the release.
        Assert.Contains("frame 2 textures 2", result.Stdout);   // both uploaded in frame 1
        Assert.Contains("frame 3 textures 1", result.Stdout);   // the released one freed in frame 2
    }
}
