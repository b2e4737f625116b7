/*
 * Checks the draw list built from a UI, and the image meshes behind it, by geometry instead of by
 * comparing pictures. Most tests lay out graphics on a canvas, call Draw on the host and then
 * inspect commands, vertices and clips; the sliced and tiled tests read the mesh straight from the
 * image. Bounds and Area turn the triangles of one command into a rectangle or a surface, so
 * expectations do not depend on how a shape is cut up. Expected positions are in screen pixels,
 * counted from the bottom left.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

public class DrawListBuilderTests
{
    /// <summary>
    /// Walks the command's index range and not the whole vertex list, because a draw list holds the
    /// vertices of all its commands together. A command without indices would return the extreme
    /// starting values, with the minimum above the maximum.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(DrawList list, DrawCommand cmd)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i++)
        {
            var p = list.Vertices[list.Indices[i]].Position;
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        return (minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges for each group of three indices. Taking
    /// the absolute value makes winding irrelevant, but overlapping triangles count twice, so a
    /// fill that drew an area twice would come out too large.
    /// </summary>
    private static float Area(DrawList list, DrawCommand cmd)
    {
        float area = 0;
        for (int i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i += 3)
        {
            var a = list.Vertices[list.Indices[i]].Position;
            var b = list.Vertices[list.Indices[i + 1]].Position;
            var c = list.Vertices[list.Indices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    [Fact]
    public void Half_horizontal_fill_covers_the_left_half_of_the_rectangle_on_screen()
    {
        using var t = new UITestHost(1920, 1080);
        // The 1920 by 1080 screen is twice the reference size, so the bar at 100, 50 sized 200 by
        // 40 lands on 200..600 by 100..180. Half of it from the left ends at x = 400.
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(960, 540));   // scale 2
        var image = UIFactory.Create<Image>("Bar", canvas.SceneObject);
        image.RectangleTransform.PlaceFromBottomLeft(100, 50, 200, 40);
        image.Color = Color.Red;
        image.Type = ImageMode.Filled;
        image.FillShape = FillShape.Horizontal;
        image.FillAmount = 0.5f;

        var list = t.Draw();

        var cmd = Assert.Single(list.Commands);
        Assert.Same(Texture.White, cmd.Texture);
        Assert.Equal((200f, 100f, 400f, 180f), Bounds(list, cmd));
        Assert.All(list.Vertices, v => Assert.Equal(Color.Red, v.Color));

        // Changing the origin alone must refresh the mesh on the next Draw; the filled half is
        // then 400..600.
        image.FillOrigin = (int)HorizontalFillOrigin.Right;
        list = t.Draw();
        Assert.Equal((400f, 100f, 600f, 180f), Bounds(list, list.Commands[0]));
    }

    [Theory]
    [InlineData(FillShape.FullCircle, 0, 0.25f)]
    [InlineData(FillShape.FullCircle, 2, 0.625f)]
    [InlineData(FillShape.HalfCircle, 1, 0.5f)]
    [InlineData(FillShape.QuarterCircle, 3, 0.5f)]
    [InlineData(FillShape.Vertical, 1, 0.7f)]
    public void Fills_cover_the_filled_share_of_a_square(FillShape method, int origin, float amount)
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.Create<Image>("Fill", canvas.SceneObject);
        image.RectangleTransform.PlaceFromBottomLeft(0, 0, 100, 100);
        image.Type = ImageMode.Filled;
        image.FillShape = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var list = t.Draw();
        // Radial sweeps in a square cover their share of the area at multiples of 45 degrees.
        Assert.Equal(10000 * amount, Area(list, list.Commands[0]), 0);
    }

    [Fact]
    public void Radial_quarter_from_the_bottom_clockwise_covers_the_lower_left_quadrant()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.Create<Image>("Fill", canvas.SceneObject);
        image.RectangleTransform.PlaceFromBottomLeft(0, 0, 100, 100);
        image.Type = ImageMode.Filled;
        image.FillShape = FillShape.FullCircle;
        image.FillAmount = 0.25f;
        var list = t.Draw();
        // The sweep turns around the centre at 50, 50: clockwise from straight down, a quarter
        // turn ends pointing left.
        Assert.Equal((0f, 0f, 50f, 50f), Bounds(list, list.Commands[0]));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_hidden_objects_are_skipped()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var outer = UIFactory.Create<CanvasGroup>("Outer", canvas.SceneObject);
        outer.Alpha = 0.5f;
        var inner = UIFactory.Create<CanvasGroup>("Inner", outer.SceneObject);
        inner.Alpha = 0.5f;
        var image = UIFactory.Create<Image>("Img", inner.SceneObject);
        image.Color = new Color(1, 1, 1, 0.8f);
        var hidden = UIFactory.Create<Image>("Hidden", canvas.SceneObject);
        hidden.SceneObject.SetActive(false);

        var list = t.Draw();
        Assert.Single(list.Commands);
        // Alpha is the product of the groups and the image colour: 0.5 * 0.5 * 0.8 = 0.2. Ignoring
        // the parent groups drops the outer factor, which leaves 0.5 * 0.8 = 0.4.
        Assert.All(list.Vertices, v => Assert.Equal(0.2f, v.Color.A, 4));

        inner.IgnoreParentGroups = true;
        list = t.Draw();
        Assert.All(list.Vertices, v => Assert.Equal(0.4f, v.Color.A, 4));

        inner.Alpha = 0;
        // At zero alpha the graphic is left out altogether, so no command is issued for it.
        Assert.Empty(t.Draw().Commands);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_graphics_in_hierarchy_order()
    {
        using var t = new UITestHost(400, 400);
        var top = UIFactory.CreateCanvas("Top");
        // Top is created first but sorts higher, so the result cannot come from creation order.
        top.SortingOrder = 5;
        var bottom = UIFactory.CreateCanvas("Bottom");
        var texA = new Texture(2, 2) { Name = "a" };
        var texB = new Texture(2, 2) { Name = "b" };
        var texC = new Texture(2, 2) { Name = "c" };
        UIFactory.Create<RawImage>("OnTop", top.SceneObject).Texture = texC;
        var first = UIFactory.Create<RawImage>("First", bottom.SceneObject);
        first.Texture = texA;
        UIFactory.Create<RawImage>("Second", first.SceneObject).Texture = texB;

        var list = t.Draw();
        // A different texture on each graphic keeps them in separate commands, which lets the
        // texture names show the drawing order: a parent before its child, then the higher canvas.
        Assert.Equal(["a", "b", "c"], list.Commands.Select(c => c.Texture.Name));
        Assert.True(first.Depth < top.FirstComponentBelow<RawImage>()!.Depth);
    }

    [Fact]
    public void Rect_mask_clips_partly_visible_children_and_drops_hidden_ones()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var viewport = UIFactory.Create<RectMask>("Viewport", canvas.SceneObject);
        ((RectangleTransform)viewport.Transform).PlaceFromBottomLeft(100, 100, 100, 100);
        var inside = UIFactory.Create<Image>("Inside", viewport.SceneObject);
        inside.RectangleTransform.PlaceFromBottomLeft(10, 10, 20, 20);
        var across = UIFactory.Create<Image>("Across", viewport.SceneObject);
        across.RectangleTransform.PlaceFromBottomLeft(80, 10, 40, 20);
        var outside = UIFactory.Create<Image>("Outside", viewport.SceneObject);
        outside.RectangleTransform.PlaceFromBottomLeft(150, 10, 20, 20);

        var list = t.Draw();
        Assert.Equal(2, list.Commands.Count);
        // On screen the mask covers 100..200 both ways. Inside spans x 110..130 and needs no clip,
        // Across spans 180..220 and gets the mask's rectangle, and Outside starts at 250 and is
        // dropped. The first two share a texture, so it is the differing clip that keeps their
        // commands apart.
        Assert.Null(list.Commands[0].Clip);
        Assert.Equal(new Rect(100, 100, 100, 100), list.Commands[1].Clip);
    }

    [Fact]
    public void Unchanged_graphics_keep_their_mesh_between_frames()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.Create<Image>("Img", canvas.SceneObject);
        t.Draw();
        int version = image.MeshVersion;
        image.Transform.LocalPosition += new Vector3(5, 0, 0);   // moving does not rebuild
        t.Draw();
        Assert.Equal(version, image.MeshVersion);
        image.RectangleTransform.SizeOffset = new Vector2(10, 10);      // resizing does
        t.Draw();
        // MeshVersion counts rebuilds, so exactly one more means that the size change rebuilt the
        // mesh once and the earlier move did not.
        Assert.Equal(version + 1, image.MeshVersion);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var tex = new Texture(30, 30);
        var image = UIFactory.Create<Image>("Panel", canvas.SceneObject);
        // Borders of 10 on a 30-pixel texture split it into thirds. On a panel 200 wide the
        // columns break at 10 and 190, so only the middle one stretches.
        image.Sprite = Sprite.FromTexture(tex, "panel", new Vector4(10, 10, 10, 10));
        image.Type = ImageMode.Sliced;
        image.RectangleTransform.PlaceFromBottomLeft(0, 0, 200, 100);
        var (verts, idx) = image.GetMesh();
        // Three columns by three rows make nine quads of six indices each; leaving out the centre
        // below removes exactly one quad.
        Assert.Equal(9 * 6, idx.Length);
        var xs = verts.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 190f, 200f], xs);
        var us = verts.Select(v => v.UV.X).Distinct().Order().ToArray();
        // Distinct compares floats exactly, so vertices on the same border must carry identical
        // coordinates or the list would grow beyond four. The tolerance applies only to the
        // comparison with the expected thirds.
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], us, new FloatComparer());

        image.FillCenter = false;
        Assert.Equal(8 * 6, image.GetMesh().Indices.Length);
    }

    [Fact]
    public void Tiled_image_repeats_its_sprite_and_cuts_the_last_tiles()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.Create<Image>("Floor", canvas.SceneObject);
        image.Sprite = Sprite.FromTexture(new Texture(20, 10));
        image.Type = ImageMode.Tiled;
        image.RectangleTransform.PlaceFromBottomLeft(0, 0, 50, 10);
        var (verts, idx) = image.GetMesh();
        // A width of 50 takes two whole 20-pixel tiles and a half one, and the height fits one
        // row, so there are three quads. The cut tile ends at u = 10 / 20 = 0.5 instead of
        // squeezing in the whole sprite.
        Assert.Equal(3 * 6, idx.Length);
        Assert.Equal(50, verts.Max(v => v.Position.X));
        Assert.Equal(0.5f, verts.Where(v => v.Position.X == 50).Max(v => v.UV.X), 4);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
