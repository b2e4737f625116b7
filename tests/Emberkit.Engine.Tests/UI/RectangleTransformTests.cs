/*
 * Checks how a rectangle's size and place follow from its anchors, pivot, anchor offset and size
 * offset, and how a canvas scales to the screen. The size is the span of the anchors in the parent
 * plus the size offset, and the local position is measured from the parent's pivot, here its
 * centre. Tests set the parent's size, place a child and compare its Rect or world corners with
 * values worked out by hand. The last two tests resize or vary the screen and read the canvas
 * instead.
 */
using System.Numerics;
using Emberkit.Engine.UI;

namespace Emberkit.Engine.Tests.UI;

public class RectangleTransformTests
{
    /// <summary>
    /// In the last row the anchors span the full width, so the size is 400 - 100 = 300 by 30. The
    /// pivot (0, 0.5) puts the rect's corner at (0, -15), and the anchor point on the parent's left
    /// edge gives the local position (-200, 0).
    /// </summary>
    [Theory]
    // anchors min, anchors max, pivot, anchor offset, size offset -> rect (x, y, w, h) in a 400x200 parent, local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, -190, -95, 380, 190, 0, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 30, 40, 0, 0, 30, 40, -190, -80)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5, -5, 50, 50, -50, -50, 50, 50, 195, 95)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 0, 0, -100, 30, 0, -15, 300, 30, -200, 0)]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float posX, float posY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lpX, float lpY)
    {
        using var t = new UITestHost();
        var parent = UIFactory.CreateObject("Parent", null).Transform as RectangleTransform;
        parent!.SizeOffset = new Vector2(400, 200);
        var child = (RectangleTransform)UIFactory.CreateObject("Child", parent.SceneObject).Transform;
        child.Place(new(aminX, aminY), new(amaxX, amaxY), new(posX, posY), new(sdX, sdY), new(pivX, pivY));

        var r = child.Rect;
        Assert.Equal(new Vector4(rx, ry, rw, rh), new Vector4(r.X, r.Y, r.Width, r.Height));
        UITestHost.Near(new Vector2(lpX, lpY), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void Stretched_child_follows_its_parent_when_the_parent_resizes()
    {
        using var t = new UITestHost();
        var parent = (RectangleTransform)UIFactory.CreateObject("Parent", null).Transform;
        parent.SizeOffset = new Vector2(100, 100);
        var child = (RectangleTransform)UIFactory.CreateObject("Child", parent.SceneObject).Transform;
        child.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 10), new Vector2(-20, 20), new Vector2(0.5f, 0));

        // Only the parent changes. The child's width becomes 300 - 20 = 280, and its bottom edge
        // sits 10 above the parent's new bottom: -25 + 10 = -15.
        parent.SizeOffset = new Vector2(300, 50);

        Assert.Equal(280, child.Rect.Width);
        var corners = child.CornersInWorld();
        UITestHost.Near(new Vector2(-140, -15), new Vector2(corners[0].X, corners[0].Y));
        UITestHost.Near(new Vector2(140, 5), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Offsets_and_edge_insets_write_the_matching_anchors_and_sizes()
    {
        using var t = new UITestHost();
        var parent = (RectangleTransform)UIFactory.CreateObject("Parent", null).Transform;
        parent.SizeOffset = new Vector2(400, 200);
        var child = (RectangleTransform)UIFactory.CreateObject("Child", parent.SceneObject).Transform;
        // The corner offsets are measured from the anchors, so the anchors are set first.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.MinCornerOffset = new Vector2(10, 20);
        child.MaxCornerOffset = new Vector2(-30, -40);
        // 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140. In world space the lower corner is at (-200
        // + 10, -100 + 20).
        Assert.Equal(new Vector2(360, 140), child.Size);
        Assert.Equal(new Vector2(10, 20), child.MinCornerOffset);
        Assert.Equal(new Vector2(-30, -40), child.MaxCornerOffset);
        var c = child.CornersInWorld();
        UITestHost.Near(new Vector2(-190, -80), new Vector2(c[0].X, c[0].Y));
        UITestHost.Near(new Vector2(170, 60), new Vector2(c[2].X, c[2].Y));

        // Filling the parent from all four edges, the way panels are reset.
        child.PlaceFromParentEdge(RectEdge.Bottom, 0, 0);
        child.PlaceFromParentEdge(RectEdge.Top, 0, 0);
        child.PlaceFromParentEdge(RectEdge.Left, 0, 0);
        child.PlaceFromParentEdge(RectEdge.Right, 0, 0);
        // The placements with zero inset and zero size leave no size offset, so opening the
        // anchors to the full parent gives exactly its size. Any size left over would make the
        // child larger than the parent.
        child.AnchorMax = Vector2.One;
        child.AnchorMin = Vector2.Zero;
        Assert.Equal(new Vector2(400, 200), child.Size);
        c = child.CornersInWorld();
        UITestHost.Near(new Vector2(-200, -100), new Vector2(c[0].X, c[0].Y));

        // A 50-wide strip inset 10 from the right edge.
        child.PlaceFromParentEdge(RectEdge.Right, 10, 50);
        c = child.CornersInWorld();
        // The right edge is at 200 - 10 = 190 and the left edge 50 before it, at 140.
        UITestHost.Near(new Vector2(140, 190), new Vector2(c[0].X, c[2].X));

        // The anchors still span the parent's height of 200, so a height of 80 amounts to a size
        // offset of -120.
        child.SetSizeKeepingAnchors(RectAxis.Vertical, 80);
        Assert.Equal(80, child.Size.Y);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchor_offset()
    {
        using var t = new UITestHost();
        var parent = (RectangleTransform)UIFactory.CreateObject("Parent", null).Transform;
        parent.SizeOffset = new Vector2(200, 200);
        var child = (RectangleTransform)UIFactory.CreateObject("Child", parent.SceneObject).Transform;
        child.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // The anchor is the parent's bottom-left corner at (-100, -100), so the offset is (-50 +
        // 100, -60 + 100) = (50, 40).
        child.LocalPosition = new Vector3(-50, -60, 0);
        Assert.Equal(new Vector2(50, 40), child.AnchorOffset);
    }

    /// <summary>
    /// The factor is (width / 1920)^(1 - match) × (height / 1080)^match. At 2400 x 1080 the ratios
    /// are 1.25 and 1, so a match of 0.5 gives the square root of 1.25, which is 1.118.
    /// </summary>
    [Theory]
    // screen, reference 1920x1080, match -> scale factor
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 0.5f, 1.118034f)]
    [InlineData(1080, 2400, 0f, 0.5625f)]
    [InlineData(1080, 2400, 1f, 2.2222222f)]
    public void Scaler_blends_width_and_height_match_in_log_space(int w, int h, float match, float expected)
    {
        using var t = new UITestHost(w, h);
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1920, 1080), match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var size = canvas.RectangleTransform.Size;
        // The canvas is measured in scaled units: a width of 2400 at a factor of 1.25 is 1920
        // units. Its world corners still cover the whole screen in pixels.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        var corners = canvas.RectangleTransform.CornersInWorld();
        UITestHost.Near(Vector2.Zero, new Vector2(corners[0].X, corners[0].Y));
        UITestHost.Near(new Vector2(w, h), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Constant_pixel_size_canvas_follows_a_screen_resize()
    {
        using var t = new UITestHost(800, 600);
        var canvas = UIFactory.CreateCanvas();
        Assert.Equal(new Vector2(800, 600), canvas.RectangleTransform.Size);
        // Only the width changes, so the unchanged height of 600 shows that the axes are
        // independent at constant pixel size.
        t.Host.Screen.Width = 1024;
        t.Host.Step();
        t.UI.Refresh(force: true);
        Assert.Equal(new Vector2(1024, 600), canvas.RectangleTransform.Size);
    }
}
