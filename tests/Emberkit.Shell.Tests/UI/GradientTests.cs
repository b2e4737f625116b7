/*
 * Checks two mesh effects that recolour vertices: Gradient, which blends across the extent of the
 * whole mesh, and GradientMultiLine, which blends inside each quad by itself. A test builds a
 * graphic from chosen boxes with Make, attaches the effect, sets its colours and reads the result
 * through GetMesh. Box coordinates come back as vertex positions, so the expected colours can be
 * worked out by hand. xUnit creates a new instance of the class for each test case, so the host in
 * _ui is not shared between cases, and Dispose ends it.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.UI;

namespace Emberkit.Shell.Tests.UI;

/// <summary>The gradient effects recolour the meshes of their graphics.</summary>
public sealed class GradientTests : IDisposable
{
    private readonly ShapesHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A graphic of given axis-aligned quads (x0, y0, x1, y1) in its local space, pivot at the lower-left.</summary>
    internal sealed class Quads : Graphic
    {
        /// <summary>
        /// A plain field, so assigning it does not mark the mesh dirty by itself; Make fills it
        /// before a test first asks for the mesh.
        /// </summary>
        public (float X0, float Y0, float X1, float Y1)[] Boxes = [];
        protected override void BuildMesh(MeshBuilder mesh)
        {
            foreach (var b in Boxes) mesh.AddQuad(new Vector2(b.X0, b.Y0), new Vector2(b.X1, b.Y1), Color, Vector2.Zero, Vector2.One);
        }
    }

    private Quads Make(params (float, float, float, float)[] boxes)
    {
        var g = _ui.Add<Quads>("Quads", new(100, 100), new(100, 100), pivot: Vector2.Zero);
        g.Boxes = boxes;
        g.Color = Color.Red;
        return g;
    }

    private static (byte, byte, byte, byte) Bytes(Color c) => c.ToBytes();

    public static TheoryData<int, float, float, byte> VerticalCases => new()
    {
        // type, offset, vertex y (the mesh spans 0..100), expected red channel (end 0 -> start 200)
        { 0, 0f, 25, 50 },
        { 0, 0f, 0, 0 },
        { 0, 0f, 100, 200 },
        { 0, 0.5f, 25, 0 },      // the lower half is all the end colour
        { 0, 0.5f, 50, 0 },
        { 0, 0.5f, 100, 100 },
        { 0, -0.5f, 75, 200 },   // clamped
        { 1, 0f, 25, 50 },       // horizontal: x runs like y here
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void Gradient_blends_from_the_end_colour_to_the_start_colour_along_its_axis(int type, float offset, float at, byte red)
    {
        // The span is cut at the tested coordinate so that some vertices lie exactly there, while
        // the two boxes together still cover 0 to 100. With at = 0 or 100 one box has no extent,
        // which leaves the span as it is.
        var g = type == 0 ? Make((0, 0, 10, at), (0, at, 10, 100)) : Make((0, 0, at, 10), (at, 0, 100, 10));
        var effect = g.AttachComponent<Gradient>();
        effect.GradientType = (Gradient.Type)type;
        effect.Offset = offset;
        effect.setStartColor(new Color(200 / 255f, 1, 1, 1));
        effect.setEndColor(new Color(0, 0, 0, 0.5f));
        var (v, _) = g.GetMesh();
        var vertex = v.First(x => (type == 0 ? x.Position.Y : x.Position.X) == at);
        // Red is 200 times the position / 100 less the offset, clamped to 0..1: position 100 with
        // offset 0.5 gives 0.5 and red 100, and position 75 with offset -0.5 gives 1.25, cut to 1
        // and red 200.
        Assert.Equal(red, Bytes(vertex.Color).Item1);
        Assert.All(v, x => Assert.NotEqual(Color.Red, x.Color));   // the graphic's colour is replaced
    }

    [Fact]
    public void Gradient_channels_are_truncated_eight_bit_values()
    {
        var g = Make((0, 0, 10, 30), (0, 30, 10, 100));
        var effect = g.AttachComponent<Gradient>();
        effect.setStartColor(new Color(1, 1, 1, 1));
        effect.setEndColor(new Color(0, 0, 0, 1));
        Assert.Equal(Color.FromBytes(255, 255, 255), effect.StartColor);
        var v = g.GetMesh().Vertices.First(x => x.Position.Y == 30);
        Assert.Equal((76, 76, 76, 255), Bytes(v.Color));            // 255 * 0.3 = 76.5
    }

    [Fact]
    public void Gradient_of_an_unknown_type_or_disabled_leaves_the_mesh_alone_and_colour_setters_do_not_rebuild()
    {
        var g = Make((0, 0, 10, 100));
        // Read before the effect is attached, as the reference for an untouched mesh.
        var plain = g.GetMesh().Vertices;
        var effect = g.AttachComponent<Gradient>();
        effect.GradientType = (Gradient.Type)2;
        // The mesh was built before the effect came, so a refresh is needed for the effect to take
        // part in the next GetMesh.
        effect.Refresh();
        Assert.Equal(plain, g.GetMesh().Vertices);

        effect.GradientType = Gradient.Type.Vertical;
        effect.setStartColor(Color.Green);
        // The GetMesh above left the mesh clean, and neither the type nor the colour marks it
        // dirty again; new colours show after a Refresh or another cause of a rebuild.
        Assert.False(g.IsMeshDirty);
        effect.Enabled = false;
        Assert.Equal(plain, g.GetMesh().Vertices);
        effect.Enabled = true;
        // Switching the effect on again is enough for a rebuild: green appears without a Refresh,
        // on the top vertices, where the blend factor is 1.
        Assert.Contains(g.GetMesh().Vertices, x => x.Color == Color.Green);
    }

    [Fact]
    public void Gradient_over_a_flat_mesh_gives_it_the_start_colour()
    {
        // Bottom and top are both 50, so the height that positions would be divided by is zero.
        var g = Make((0, 50, 10, 50));
        var effect = g.AttachComponent<Gradient>();
        effect.setStartColor(Color.Blue);
        Assert.All(g.GetMesh().Vertices, x => Assert.Equal(Color.Blue, x.Color));
    }

    [Fact]
    public void Multi_line_gradient_blends_every_glyph_quad_on_its_own()
    {
        // Two lines of two glyphs: y 60..100 and 0..40, and a glyph of no height.
        var g = Make((0, 60, 10, 100), (10, 70, 20, 90), (0, 0, 10, 40), (10, 20, 20, 20));
        var effect = g.AttachComponent<GradientMultiLine>();
        effect.topColor = new Color(1, 0, 0, 1);
        effect.bottomColor = new Color(0, 0, 1, 1);
        var (v, idx) = g.GetMesh();
        // Four quads of two triangles give 4 * 6 = 24 vertices, so a glyph's vertices are found by
        // skipping multiples of six.
        Assert.Equal(24, v.Length);                                   // rebuilt from the triangle stream
        for (int quad = 0; quad < 3; quad++)
        {
            var group = v.Skip(quad * 6).Take(6).ToArray();
            float lo = group.Min(x => x.Position.Y), hi = group.Max(x => x.Position.Y);
            // The second glyph covers 70 to 90 inside a line of 60 to 100. A blend over the line
            // would give its edges mixed colours, so pure red and pure blue show that each quad
            // uses its own height.
            Assert.All(group, x => Assert.Equal(x.Position.Y == hi ? (255, 0, 0, 255) : (0, 0, 255, 255), Bytes(x.Color)));
            Assert.True(hi > lo);
        }
        // The fourth glyph has y = 20 throughout, and all six of its vertices take the top colour.
        Assert.All(v.Skip(18), x => Assert.Equal((255, 0, 0, 255), Bytes(x.Color)));
    }

    [Fact]
    public void Multi_line_gradient_on_a_real_two_line_text_gives_both_lines_the_whole_blend()
    {
        var label = _ui.Add<Label>("Text", new(400, 300), new(300, 200));
        label.FontSize = 30;
        label.Text = "Ab\nCd";
        var effect = label.AttachComponent<GradientMultiLine>();
        var (v, _) = label.GetMesh();
        Assert.Equal(0, v.Length % 6);
        // Half the height of the text separates the vertices of the upper line from those of the
        // lower one.
        float middle = (v.Min(x => x.Position.Y) + v.Max(x => x.Position.Y)) / 2;
        foreach (var lineAbove in new[] { true, false })
        {
            var line = v.Where(x => x.Position.Y > middle == lineAbove).ToArray();
            // The test sets no colours, so white and black are the effect's defaults; finding both
            // in each line shows that the blend restarts per line.
            Assert.Contains(line, x => Bytes(x.Color) == (255, 255, 255, 255));
            Assert.Contains(line, x => Bytes(x.Color) == (0, 0, 0, 255));
        }
        _ = effect;
    }
}
