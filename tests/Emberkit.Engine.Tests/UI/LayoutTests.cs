/*
 * Checks where the row, column and grid layouts put their children and what sizes they ask for.
 * Each test builds a small tree under a canvas, sets wanted sizes through LayoutSizeHints or text,
 * and runs t.UI.Refresh(force: true), which must come before any rectangle is read. Box then turns
 * world corners into positions inside the parent, with y measured from the bottom. Wanted sizes of
 * a group are computed from its children and do not depend on the space it was given.
 */
using System.Numerics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Layout;

namespace Emberkit.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Subtracting the parent's corner keeps the expected numbers independent of where the canvas
    /// lies in the world. Corner 0 is the bottom left and corner 2 the top right.
    /// </summary>
    private static (float X, float Y, float W, float H) Box(RectangleTransform rt, RectangleTransform parent)
    {
        // Bottom-left corner relative to the parent's bottom-left corner, and size.
        var c = rt.CornersInWorld();
        var p = parent.CornersInWorld();
        return (c[0].X - p[0].X, c[0].Y - p[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// Adds a child whose wanted size is set by hints. A stretch width of -1, the default here,
    /// gives it no share of spare room.
    /// </summary>
    private static RectangleTransform Child(SceneObjectFactory f, string name, float prefW, float prefH, float flexW = -1)
    {
        var o = UIFactory.CreateObject(name, f.Parent);
        var le = o.AttachComponent<LayoutSizeHints>();
        le.WantedWidth = prefW;
        le.WantedHeight = prefH;
        le.StretchWidth = flexW;
        return (RectangleTransform)o.Transform;
    }

    private sealed record SceneObjectFactory(Engine.Core.SceneObject Parent);

    [Fact]
    public void Horizontal_group_places_children_left_to_right_with_padding_spacing_and_flexible_share()
    {
        using var t = new UITestHost();
        var canvas = UIFactory.CreateCanvas();
        var group = UIFactory.Create<RowLayout>("Row", canvas.SceneObject);
        var rt = (RectangleTransform)group.Transform;
        rt.PlaceFromBottomLeft(0, 0, 400, 100);
        group.Padding = new EdgeInsets(10, 10, 5, 5);
        group.Spacing = 20;
        // With stretching off for the group, a child's own stretch width alone decides who takes
        // the spare room.
        group.StretchChildWidth = false;
        group.StretchChildHeight = false;
        var f = new SceneObjectFactory(group.SceneObject);
        var a = Child(f, "A", 50, 30);
        var b = Child(f, "B", 70, 40, flexW: 1);
        var c = Child(f, "C", 30, 20);

        t.UI.Refresh(force: true);
        // Spare room: 400 - 20 padding - 40 spacing - 150 preferred = 190, all to the flexible B.
        Assert.Equal((10f, 65f, 50f, 30f), Box(a, rt));
        // B starts at 10 + 50 + 20 = 80 and is 70 + 190 = 260 wide, which puts C at 80 + 260 + 20
        // = 360. Children hang from the top padding, so B's bottom is at 100 - 5 - 40 = 55.
        Assert.Equal((80f, 55f, 260f, 40f), Box(b, rt));
        Assert.Equal((360f, 75f, 30f, 20f), Box(c, rt));
        // B counts with its wanted 70, not the 260 it was stretched to.
        Assert.Equal(10 + 50 + 20 + 70 + 20 + 30 + 10, group.WantedWidth);
        // The tallest child plus the top and bottom padding.
        Assert.Equal(40 + 10, group.WantedHeight);

        // No flexible child: the block is placed by the child alignment.
        b.FirstComponent<LayoutSizeHints>()!.StretchWidth = -1;
        group.ChildAlignment = TextPlacement.MiddleRight;
        t.UI.Refresh(force: true);
        // The block is 50 + 20 + 70 + 20 + 30 = 190 wide and ends at 400 - 10 = 390, so A starts
        // at 200. Centred in height, A's bottom is at 50 - 15 = 35.
        Assert.Equal((200f, 35f, 50f, 30f), Box(a, rt));
    }

    [Fact]
    public void Vertical_group_with_a_size_fitter_grows_its_content_to_the_children()
    {
        using var t = new UITestHost();
        var canvas = UIFactory.CreateCanvas();
        var group = UIFactory.Create<ColumnLayout>("Column", canvas.SceneObject);
        var rt = (RectangleTransform)group.Transform;
        // The column starts 10 high, so a height of 105 can come only from the fitter.
        rt.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 10), new Vector2(0, 1));
        group.Spacing = 5;
        group.StretchChildHeight = false;
        var fitter = group.AttachComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.WantedSize;
        var f = new SceneObjectFactory(group.SceneObject);
        var first = Child(f, "First", 10, 40);
        var second = Child(f, "Second", 10, 60);

        t.UI.Refresh(force: true);
        // 40 + 5 + 60 = 105. The first child is on top, so its bottom is at 60 + 5 = 65.
        Assert.Equal(105, rt.Size.Y);
        Assert.Equal((0f, 65f, 200f, 40f), Box(first, rt));   // widths expand to the column
        Assert.Equal((0f, 0f, 200f, 60f), Box(second, rt));

        Child(f, "Third", 10, 20);
        t.UI.Refresh(force: true);
        // The third child adds its 20 and one more spacing of 5.
        Assert.Equal(130, rt.Size.Y);
        int version = first.RectVersion;
        t.UI.Refresh(force: true);
        Assert.Equal(version, first.RectVersion);             // a settled layout writes nothing
    }

    /// <summary>
    /// The cells can stand at x 0 or 60 and y 50 (upper row) or 0 (lower row). From the upper left
    /// along the horizontal axis, cell 0 takes (0, 50), cell 1 takes (60, 50) and cell 2 wraps to
    /// (0, 0). The other rows of data change the corner or the axis and so the order of the same
    /// places.
    /// </summary>
    [Theory]
    [InlineData(GridLayout.Corner.UpperLeft, GridLayout.Axis.Horizontal, 0f, 50f, 60f, 50f, 0f, 0f)]
    [InlineData(GridLayout.Corner.LowerRight, GridLayout.Axis.Horizontal, 60f, 0f, 0f, 0f, 60f, 50f)]
    [InlineData(GridLayout.Corner.UpperLeft, GridLayout.Axis.Vertical, 0f, 50f, 0f, 0f, 60f, 50f)]
    public void Grid_fills_cells_from_the_start_corner_along_the_start_axis(GridLayout.Corner corner, GridLayout.Axis axis,
        float x0, float y0, float x1, float y1, float x2, float y2)
    {
        using var t = new UITestHost();
        var canvas = UIFactory.CreateCanvas();
        var grid = UIFactory.Create<GridLayout>("Grid", canvas.SceneObject);
        var rt = (RectangleTransform)grid.Transform;
        rt.PlaceFromBottomLeft(0, 0, 110, 90);                 // two 50 x 40 cells with 10 spacing fit each way
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var cells = Enumerable.Range(0, 3).Select(i => (RectangleTransform)UIFactory.CreateObject($"Cell{i}", grid.SceneObject).Transform).ToArray();
        t.UI.Refresh(force: true);
        Assert.Equal((x0, y0, 50f, 40f), Box(cells[0], rt));
        Assert.Equal((x1, y1, 50f, 40f), Box(cells[1], rt));
        Assert.Equal((x2, y2, 50f, 40f), Box(cells[2], rt));

        grid.Constraint = GridLayout.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        // Three cells in two columns need two rows, which gives 110 by 90.
        Assert.Equal(50 * 2 + 10, grid.WantedWidth);
        Assert.Equal(40 * 2 + 10, grid.WantedHeight);

        // A count below 1 is one column, for sizing as for arranging.
        grid.ConstraintCount = 0;
        Assert.Equal(50, grid.WantedWidth);
        Assert.Equal(40 * 3 + 10 * 2, grid.WantedHeight);
        t.UI.Refresh(force: true);
        Assert.Equal(cells[0].Rect.Position.X, cells[2].Rect.Position.X);
    }

    [Fact]
    public void Text_preferred_width_drives_a_horizontal_fitter()
    {
        using var t = new UITestHost();
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.Create<Label>("Caption", canvas.SceneObject);
        label.FontSize = 20;
        label.Text = "Hello";
        var fitter = label.AttachComponent<ContentSizeFitter>();
        // The label has no layout children; the fitter takes the width from the label's own text
        // measure.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.WantedSize;
        t.UI.Refresh(force: true);
        Assert.Equal(label.WantedWidth, label.RectangleTransform.Size.X, 3);
    }
}
