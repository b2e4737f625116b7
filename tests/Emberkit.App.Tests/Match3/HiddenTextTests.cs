/*
 * Puts eight labels on an 800 by 600 screen, some readable, some hidden and some to be skipped,
 * runs one frame and compares what HiddenText.Find returns with the expected paths and reasons.
 * The Text helper makes the labels; the covering images are created after them, because later
 * graphics are drawn on top. A new label here changes the count and perhaps the ordered list of
 * paths.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.App.Tests.Match3;

/// <summary>The hidden-text check on a small panel built in memory: what it reports and what it lets pass.</summary>
public sealed class HiddenTextTests
{
    private static Label Text(string name, SceneObject parent, float x, float y, string text = "Hello")
    {
        var label = UIFactory.Create<Label>(name, parent);
        label.RectangleTransform.PlaceFromBottomLeft(x, y, 200, 40);
        label.Text = text;
        label.FontSize = 24;
        return label;
    }

    [Fact]
    public void Labels_covered_clipped_transparent_or_off_screen_are_reported_and_shown_ones_pass()
    {
        using var host = new GameHost { Time = { FixedFrameStep = 1.0 / 60 } };
        host.Screen.Width = 800;
        host.Screen.Height = 600;
        var ui = UISystem.Install(host);
        var panel = UIFactory.CreateCanvas("Panel").SceneObject;

        Text("Shown", panel, 10, 10);
        Text("Covered", panel, 10, 100);
        Text("HalfCovered", panel, 10, 200, "Hello world, a longer line");
        var clipper = UIFactory.Create<RectMask>("Clipper", panel);
        ((RectangleTransform)clipper.Transform).PlaceFromBottomLeft(400, 0, 100, 100);
        // Starts 150 from the left of a mask only 100 wide, at screen x 550, so it is clipped
        // while still on the screen.
        Text("Clipped", clipper.SceneObject, 150, 10);
        Text("OffScreen", panel, 900, 10);
        Text("Transparent", panel, 400, 300).Color = new Color(1, 1, 1, 0);
        Text("Empty", panel, 400, 400, "  ");
        Text("Inactive", panel, 10, 100).SceneObject.SetActive(false);
        // Drawn after the labels: a box over all of "Covered", a strip over the start of "HalfCovered".
        UIFactory.Create<Image>("Box", panel).RectangleTransform.PlaceFromBottomLeft(0, 90, 240, 60);
        // Ends at x 60 while the label's box runs from 10 to 210, so glyphs further right stay
        // top-most, and one is enough to pass.
        UIFactory.Create<Image>("Strip", panel).RectangleTransform.PlaceFromBottomLeft(0, 190, 60, 60);
        host.RunFrames(1);

        var findings = HiddenText.Find(ui, panel, out int labels);
        // Eight labels less the blank one and the inactive one, which HiddenText.Labels filters
        // out before counting.
        Assert.Equal(6, labels);
        Assert.Equal(["Covered", "Clipper/Clipped", "OffScreen", "Transparent"], findings.Select(f => f.Path));
        Assert.Equal("covered by Panel/Box", findings[0].Why);
        Assert.Equal("not drawn there (clipped or transparent)", findings[1].Why);
        Assert.Equal("off the screen", findings[2].Why);
    }
}
