/*
 * Checks the vertex layout of two polygon graphics, one plain and one with its own texture
 * coordinates. Each case adds a graphic to a headless canvas, sets its fields or calls
 * DrawPolygon, and reads the result from GetMesh, which rebuilds a dirty mesh. A polygon of n
 * sides has n + 1 slices of four vertices A, B, C, D: previous outer corner, outer corner, inner
 * corner, previous inner corner. Corners and At reduce these to rounded points that can be
 * compared exactly.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Shell.UI;

namespace Emberkit.Shell.Tests.UI;

/// <summary>The polygon graphics' meshes: corners, rings, distances and texture coordinates.</summary>
public sealed class PolygonTests : IDisposable
{
    private readonly ShapesHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Rounding hides the small errors of sine and cosine. Adding 0f turns the negative zero that,
    /// for example, -0.0001 rounds to into a plain zero.
    /// </summary>
    private static Vector2 At(MeshVertex v) => new(MathF.Round(v.Position.X, 3) + 0f, MathF.Round(v.Position.Y, 3) + 0f);

    /// <summary>Outer corners B of the slices (every fourth vertex, from the second).</summary>
    private static Vector2[] Corners(MeshVertex[] v) => Enumerable.Range(0, v.Length / 4).Select(s => At(v[s * 4 + 1])).ToArray();

    [Fact]
    public void A_square_on_a_wide_rectangle_has_its_corners_opposite_their_angles_at_half_the_short_side()
    {
        var square = _ui.Add<UIPolygon>("Square", new(400, 300), new(100, 80));
        square.Color = new Color(1, 0.5f, 0, 1);
        square.DrawPolygon(4);
        var (v, idx) = square.GetMesh();

        // The shorter side counts: min(100, 80) = 80, which puts the corners 40 from the centre.
        Assert.Equal(80, square.size);
        // Four sides give five corners, the last repeating the first to close the shape. Angle 0
        // yields (-40, 0) and not (40, 0), since corners lie opposite their angles.
        Assert.Equal([new(-40, 0), new(0, -40), new(40, 0), new(0, 40), new(-40, 0)], Corners(v));
        // Slice by slice: A is the previous corner (the centre for the first), C and D the centre.
        var expected = new Vector2[]
        {
            new(0, 0), new(-40, 0), new(0, 0), new(0, 0),
            new(-40, 0), new(0, -40), new(0, 0), new(0, 0),
            new(0, -40), new(40, 0), new(0, 0), new(0, 0),
            new(40, 0), new(0, 40), new(0, 0), new(0, 0),
            new(0, 40), new(-40, 0), new(0, 0), new(0, 0),
        };
        Assert.Equal(expected, v.Select(At));
        // Each slice is two triangles, A B C and C D A, so five slices need 5 x 6 = 30 indices.
        // The first slice has no area because three of its vertices are at the centre.
        Assert.Equal([0, 1, 2, 2, 3, 0], idx[..6]);
        Assert.Equal(30, idx.Length);
        // Vertex colours are held in byte steps: 0.5 x 255 = 127.5 becomes 128.
        Assert.All(v, x => Assert.Equal(Color.FromBytes(255, 128, 0), x.Color));
        Assert.Equal([new(0, 1), new(1, 1), new(1, 0), new(0, 0)], v[..4].Select(x => x.UV));
        Assert.Equal([1f, 1, 1, 1, 1], square.VerticesDistances);
    }

    [Fact]
    public void A_ring_lies_between_size_minus_thickness_and_size_and_its_thickness_is_clamped_to_the_centre()
    {
        var ring = _ui.Add<UIPolygon>("Ring", new(400, 300), new(100, 80));
        ring.fill = false;
        ring.DrawPolygon(6);
        var (v, _) = ring.GetMesh();
        // Starts at slice 1 because slice 0 has no previous corner and begins at the centre, so
        // its D is not on the inner ring.
        for (int s = 1; s <= 6; s++)
        {
            Assert.Equal(40, v[s * 4 + 1].Position.Length(), 3);      // B: outer
            Assert.Equal(35, v[s * 4 + 2].Position.Length(), 3);      // C: inner
            Assert.Equal(35, v[s * 4 + 3].Position.Length(), 3);      // D: previous inner
        }

        ring.thickness = 100;
        // The clamp happens in the frame step, not on the write: 100 is cut to half the size, 40.
        _ui.Host.Step();
        Assert.Equal(40, ring.thickness);
        // Forces a rebuild with the clamped value, which puts the inner corners at 40 - 40 = 0.
        ring.MarkMeshDirty();
        (v, _) = ring.GetMesh();
        Assert.All(Enumerable.Range(1, 6), s => Assert.Equal(0, v[s * 4 + 2].Position.Length(), 3));
    }

    [Fact]
    public void Distances_of_the_wrong_length_become_ones_and_a_left_pivot_puts_every_corner_at_the_centre()
    {
        var tri = _ui.Add<UIPolygon>("Tri", new(400, 300), new(80, 80));
        // Three sides need four distances, so this length is accepted. The array is used as it is
        // and its last entry, 7, is overwritten with the first, which changes the caller's array
        // too.
        var given = new[] { 0.5f, 1f, 1f, 7f };
        tri.DrawPolygon(3, given, 90);
        var (v, _) = tri.GetMesh();
        Assert.Same(given, tri.VerticesDistances);                 // kept, last entry repeats the first
        Assert.Equal([0.5f, 1, 1, 0.5f], given);
        Assert.Equal(new Vector2(0, -20), Corners(v)[0]);          // 90 degrees, half distance, opposite

        tri.sides = 4;                                             // a field write waits for a rebuild
        Assert.False(tri.IsMeshDirty);
        // Setting the colour marks the mesh dirty, and the rebuild then sees four sides with four
        // distances where five are needed, so it replaces them with ones.
        tri.Color = Color.Red;
        tri.GetMesh();
        Assert.Equal([1f, 1, 1, 1, 1], tri.VerticesDistances);

        // The corner radius scales with the pivot's x: 0.5 x 80 gives 40 in the other cases, 0 x
        // 80 gives 0 here.
        var flat = _ui.Add<UIPolygon>("Flat", new(200, 300), new(80, 80), pivot: new Vector2(0, 0.5f));
        Assert.All(flat.GetMesh().Vertices, x => Assert.Equal(Vector3.Zero, x.Position));
    }

    [Fact]
    public void A_texture_change_rebuilds_but_the_same_texture_does_not()
    {
        var poly = _ui.Add<UIPolygon>("Poly", new(400, 300), new(80, 80));
        Assert.Same(Texture.White, poly.MainTexture);
        // Building the mesh clears the dirty flag, so the flag seen after the assignment comes
        // from the new texture.
        poly.GetMesh();
        var tex = new Texture(2, 2, new byte[16]);
        int material = poly.MaterialVersion;
        poly.texture = tex;
        Assert.True(poly.IsMeshDirty);
        Assert.Equal(material + 1, poly.MaterialVersion);
        Assert.Same(tex, poly.MainTexture);
        poly.GetMesh();
        poly.texture = tex;
        Assert.False(poly.IsMeshDirty);
        Assert.Equal(material + 1, poly.MaterialVersion);
    }

    [Fact]
    public void The_uv_polygon_takes_corner_distances_and_gives_every_slice_its_texture_coordinates()
    {
        var poly = _ui.Add<UIPolygonUV>("UV", new(400, 300), new(80, 80));
        poly.rotation = 30;
        poly.ImgUvs = [new(0.1f, 0.2f), new(0.3f, 0.4f), new(0.5f, 0.6f), new(0.7f, 0.8f)];
        poly.GetMesh();
        poly.DrawPolygon([0.5f, 1f, 1f]);
        Assert.True(poly.IsMeshDirty);
        var (v, _) = poly.GetMesh();
        // The three distances set the number of sides, and a closing fourth entry that repeats the
        // first is added.
        Assert.Equal([0.5f, 1, 1, 0.5f], poly.VerticesDistances);
        Assert.Equal(3, poly.sides);
        Assert.Equal(30, poly.rotation);
        // Vertex 1 is B of slice 0 at 0.5 x 40 = 20; vertex 5 is B of slice 1 at the full 40.
        Assert.Equal(20, v[1].Position.Length(), 3);
        Assert.Equal(40, v[5].Position.Length(), 3);
        Assert.All(Enumerable.Range(0, v.Length), i => Assert.Equal(poly.ImgUvs[i % 4], v[i].UV));
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(Vector3.Zero, v[s * 4 + 2].Position));

        poly.DrawPolygon(5);
        Assert.Equal(30, poly.rotation);
        Assert.Throws<ArgumentException>(() => poly.DrawPolygon(Array.Empty<float>()));
    }

    [Fact]
    public void The_uv_polygon_draws_a_ring_when_not_filled()
    {
        var ring = _ui.Add<UIPolygonUV>("UVRing", new(400, 300), new(80, 80));
        ring.fill = false;
        ring.thickness = 10;
        ring.ImgUvs = [new(0, 0)];                                  // too short: the rest stay plain
        var (v, _) = ring.GetMesh();
        Assert.Equal(40, v[5].Position.Length(), 3);
        Assert.Equal(30, v[6].Position.Length(), 3);
        // The plain first coordinate is (0, 1), so (0, 0) here shows that the single given entry
        // was used and the other three fell back.
        Assert.Equal([new(0, 0), new(1, 1), new(1, 0), new(0, 0)], v[..4].Select(x => x.UV));
    }

    [Fact]
    public void No_sides_draw_nothing()
    {
        var none = _ui.Add<UIPolygon>("None", new(400, 300), new(80, 80));
        // A negative count must end in an empty mesh, not in an exception.
        none.sides = -2;
        Assert.Empty(none.GetMesh().Vertices);
    }
}
