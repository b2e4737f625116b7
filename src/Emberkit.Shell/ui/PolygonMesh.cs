using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.UI;

/// <summary>
/// The mesh of a regular (or, by per-corner distances, irregular) polygon centred on its graphic's
/// pivot: n + 1 slice quads, the first from the centre with no area, slice n closing onto corner 0.
/// Each slice's quad is A (previous outer corner), B (this outer corner), C and D (this and the previous
/// inner corner, or the centre when filled).
/// </summary>
internal static class PolygonMesh
{
    /// <summary>The texture coordinates of A, B, C and D when nothing else is given.</summary>
    public static readonly Vector2[] SliceUVs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>
    /// The distances the mesh uses: <paramref name="distances"/> itself when it holds
    /// <paramref name="sides"/> + 1 entries, else a new array with the first <paramref name="sides"/> set to 1.
    /// The last entry is then made to repeat the first.
    /// </summary>
    public static float[] Distances(float[]? distances, int sides)
    {
        if (distances is null || distances.Length != sides + 1) distances = Ones(sides);
        distances[sides] = distances[0];
        return distances;
    }

    /// <summary>An array of <paramref name="sides"/> + 1 entries, the first <paramref name="sides"/> set to 1.</summary>
    public static float[] Ones(int sides)
    {
        var a = new float[Math.Max(sides, 0) + 1];
        Array.Fill(a, 1f, 0, Math.Max(sides, 0));
        return a;
    }

    /// <summary>The smaller side of the rectangle: the polygon's size.</summary>
    public static float SizeOf(Rect rect) => rect.Width > rect.Height ? rect.Height : rect.Width;

    /// <summary>
    /// Fills <paramref name="mesh"/> (cleared first). <paramref name="thickness"/> is the ring's width
    /// (ignored when <paramref name="fill"/>); <paramref name="uvs"/> gives A to D their texture coordinates.
    /// </summary>
    public static void Build(MeshBuilder mesh, int sides, float[] distances, float rotation, float size, float pivotX,
        bool fill, float thickness, Color color, ReadOnlySpan<Vector2> uvs)
    {
        mesh.Clear();
        if (sides <= 0) return;
        float step = 360f / sides;
        var prevOuter = Vector2.Zero;
        var prevInner = Vector2.Zero;
        Span<MeshVertex> quad = stackalloc MeshVertex[4];
        for (int i = 0; i <= sides; i++)
        {
            // Negative: corner i sits opposite the direction of its angle.
            float outer = -pivotX * size * distances[i];
            float inner = outer + thickness;
            float a = (i * step + rotation) * (MathF.PI / 180f);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var pa = prevOuter;
            var pb = new Vector2(c * outer, s * outer);
            Vector2 pc, pd;
            if (fill) pc = pd = Vector2.Zero;
            else
            {
                pc = new Vector2(c * inner, s * inner);
                pd = prevInner;
            }
            prevOuter = pb;
            prevInner = pc;
            quad[0] = new MeshVertex(new Vector3(pa, 0), color, uvs[0]);
            quad[1] = new MeshVertex(new Vector3(pb, 0), color, uvs[1]);
            quad[2] = new MeshVertex(new Vector3(pc, 0), color, uvs[2]);
            quad[3] = new MeshVertex(new Vector3(pd, 0), color, uvs[3]);
            mesh.AddQuad(quad);
        }
    }

    /// <summary>The colour as the mesh stores it: 8 bits per channel.</summary>
    public static Color To8Bit(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return Color.FromBytes(r, g, b, a);
    }
}
