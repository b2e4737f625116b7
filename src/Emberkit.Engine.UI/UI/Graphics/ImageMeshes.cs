/*
 * Turns a rectangle and sprite UVs into quads or triangles appended to the caller's MeshBuilder,
 * in coordinates where y points up. Sliced and Tiled cut the rectangle into cells directly. Filled
 * handles linear fills itself and hands every other shape to Radial, which picks a centre, start
 * angle and sweep, collects outline points through Boundary, and emits a fan. Both fill paths work
 * in a unit square and convert positions and UVs with Map and MapUV, so the image is uncovered in
 * place instead of squeezed. No state is kept between calls.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>Mesh shapes of images: nine-slice and the fills.</summary>
internal static class ImageMeshes
{
    public static void Sliced(MeshBuilder mesh, Rect r, Sprite sprite, Color color, bool fillCenter, float ppuMultiplier)
    {
        // A larger multiplier gives thinner borders. The components are used as left, bottom,
        // right, top.
        var border = sprite.Border / ppuMultiplier;
        // Borders that do not fit shrink in proportion, so opposite borders never overlap.
        float bw = border.X + border.Z, bh = border.Y + border.W;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and the
        // middle column has no width left.
        if (bw > r.Width && bw > 0) { float k = r.Width / bw; border.X *= k; border.Z *= k; }
        if (bh > r.Height && bh > 0) { float k = r.Height / bh; border.Y *= k; border.W *= k; }

        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        // Four cuts per axis bound three columns and three rows; the UV cuts below must keep the
        // same order so that each cell samples its own part of the sprite.
        Span<float> xs = [r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // Empty cells are dropped, so a sprite without borders yields just the centre
                // quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>The sprite repeated at its size from the lower-left corner; the last row and column are cut.</summary>
    public static void Tiled(MeshBuilder mesh, Rect r, Vector4 uv, Vector2 tile, Color color)
    {
        // A tile size of zero or less would keep the loops below from ever advancing.
        if (tile.X <= 0 || tile.Y <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Keep meshes bounded: past this many tiles, stretch the tiles instead of adding more.
        const int maxTiles = 4096;
        float nx = MathF.Ceiling(r.Width / tile.X), ny = MathF.Ceiling(r.Height / tile.Y);
        if (nx * ny > maxTiles)
        {
            // Scaling both sides by the square root divides the count by the full excess and keeps
            // the tile's aspect: 200 by 200 tiles give k = 3.125, leaving 64 by 64 = 4096.
            float k = MathF.Sqrt(nx * ny / maxTiles);
            tile *= k;
        }
        // The small tolerance stops accumulated rounding from adding a sliver row at the top edge.
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += tile.Y)
        {
            float y1 = Math.Min(y + tile.Y, r.YMax);
            // A cut tile shows only a matching share of the UV range: with 4 units left of a
            // 10-unit tile, 40% of it.
            float v1 = uv.Y + (uv.W - uv.Y) * (y1 - y) / tile.Y;
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tile.X)
            {
                float x1 = Math.Min(x + tile.X, r.XMax);
                float u1 = uv.X + (uv.Z - uv.X) * (x1 - x) / tile.X;
                mesh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), color, new Vector2(uv.X, uv.Y), new Vector2(u1, v1));
            }
        }
    }

    public static void Filled(MeshBuilder mesh, Rect r, Vector4 uv, Color color, FillShape method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0) return;
        switch (method)
        {
            case FillShape.Horizontal:
            case FillShape.Vertical:
            {
                // Work in the unit square, then map to the rectangle and the sprite's UVs.
                Vector2 min = Vector2.Zero, max = Vector2.One;
                // Origin 1 fills from the right or top, any other value from the left or bottom.
                // An amount of 0.25 from the right covers x 0.75 to 1.
                bool fromEnd = origin == 1;
                if (method == FillShape.Horizontal)
                {
                    if (fromEnd) min.X = 1 - amount; else max.X = amount;
                }
                else
                {
                    if (fromEnd) min.Y = 1 - amount; else max.Y = amount;
                }
                mesh.AddQuad(Map(r, min), Map(r, max), color, MapUV(uv, min), MapUV(uv, max));
                return;
            }
            default:
                Radial(mesh, r, uv, color, method, amount, origin, clockwise);
                return;
        }
    }

    /// <summary>
    /// A radial fill as a triangle fan from its centre, in the unit square (so a fill amount means the
    /// same part of the sweep whatever the rectangle's aspect).
    /// </summary>
    private static void Radial(MeshBuilder mesh, Rect r, Vector4 uv, Color color, FillShape method, float amount, int origin, bool clockwise)
    {
        Vector2 center;
        float sweep, start;
        float dir = clockwise ? -1 : 1;
        switch (method)
        {
            case FillShape.QuarterCircle:
            {
                // Keeps the low two bits, so any integer lands in 0 to 3.
                origin &= 3;
                center = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                float bisector = origin switch { 0 => 45, 1 => -45, 2 => 225, _ => 135 };
                sweep = 90;
                // Angles grow counter-clockwise from +X, so the sweep starts half its width before
                // the bisector. Origin 0 runs from 90 down to 0 clockwise, or from 0 up to 90
                // otherwise.
                start = bisector - dir * 45;
                break;
            }
            case FillShape.HalfCircle:
            {
                origin &= 3;
                center = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                float bisector = origin switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                sweep = 180;
                start = bisector - dir * 90;
                break;
            }
            default:
                origin &= 3;
                center = new Vector2(0.5f);
                start = origin switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360;
                break;
        }

        if (amount >= 1 && method == FillShape.FullCircle)
        {
            mesh.AddQuad(r.Min, r.Max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }

        float filled = amount * sweep;
        // At most six entries are used: the start, four corners and the end.
        Span<Vector2> points = stackalloc Vector2[8];
        Span<float> keys = stackalloc float[8];
        int count = 0;
        points[count] = Boundary(center, start);
        keys[count++] = 0;
        Span<Vector2> corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        foreach (var corner in corners)
        {
            var d = corner - center;
            // A corner that is itself the centre has no direction, and the fan already includes
            // it.
            if (d.LengthSquared() < 1e-10f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start in the sweep's direction. For a clockwise full
            // circle starting at 90, the corner (1, 1) at 45 gets 45.
            float s = Normalize(dir * (angle - start));
            // Without the corners passed on the way, a straight edge would cut them off. Those at
            // either end are left out because the end points already cover them.
            if (s > 1e-4f && s < filled - 1e-4f) { points[count] = corner; keys[count++] = s; }
        }
        points[count] = Boundary(center, start + dir * filled);
        keys[count++] = filled;
        // Order the corners along the sweep (at most four, insertion sort).
        for (int i = 1; i < count; i++)
            for (int j = i; j > 0 && keys[j] < keys[j - 1]; j--)
            {
                (keys[j], keys[j - 1]) = (keys[j - 1], keys[j]);
                (points[j], points[j - 1]) = (points[j - 1], points[j]);
            }

        // The mesh may already hold vertices, so indices are relative to this base: the centre
        // first, then the outline in sweep order.
        int c0 = mesh.VertexCount;
        mesh.AddVertex(new Vector3(Map(r, center), 0), color, MapUV(uv, center));
        for (int i = 0; i < count; i++) mesh.AddVertex(new Vector3(Map(r, points[i]), 0), color, MapUV(uv, points[i]));
        for (int i = 0; i < count - 1; i++)
        {
            // Same winding as quads (clockwise with y up).
            if (clockwise) mesh.AddTriangle(c0, c0 + 1 + i, c0 + 2 + i);
            else mesh.AddTriangle(c0, c0 + 2 + i, c0 + 1 + i);
        }
    }

    private static float Normalize(float degrees)
    {
        // The remainder keeps the sign of its operand, so -90 stays negative here and becomes 270
        // below.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>Where the ray from <paramref name="from"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 Boundary(Vector2 from, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // The nearest edge ahead wins. Near-zero components count as parallel to that pair of
        // edges, and near-zero distances are ignored so that a centre lying on an edge does not
        // stop there.
        if (MathF.Abs(d.X) > 1e-6f) { float tx = ((d.X > 0 ? 1 : 0) - from.X) / d.X; if (tx > 1e-6f) t = Math.Min(t, tx); }
        if (MathF.Abs(d.Y) > 1e-6f) { float ty = ((d.Y > 0 ? 1 : 0) - from.Y) / d.Y; if (ty > 1e-6f) t = Math.Min(t, ty); }
        if (t == float.MaxValue) t = 0;
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    private static Vector2 Map(Rect r, Vector2 unit) => new(r.X + unit.X * r.Width, r.Y + unit.Y * r.Height);

    private static Vector2 MapUV(Vector4 uv, Vector2 unit) => new(uv.X + unit.X * (uv.Z - uv.X), uv.Y + unit.Y * (uv.W - uv.Y));
}
