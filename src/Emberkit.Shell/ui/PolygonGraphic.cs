using System.Numerics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI;

/// <summary>
/// What the polygon graphics share: a regular polygon (or an irregular one, by per-corner distances),
/// filled or as a ring <see cref="thickness"/> wide, centred on its pivot and textured. Its size is the
/// smaller side of its rectangle. The kinds differ only in the texture coordinates of their slices.
/// </summary>
#pragma warning disable CA1708 // mainTexture is the scripts' lower-case alias of MainTexture
public abstract class PolygonGraphic : Graphic
#pragma warning restore CA1708
{
    /// <summary>The texture drawn; none draws the plain white texture.</summary>
    [ScriptHidden]
    public Texture? m_Texture;

    /// <summary>A filled polygon; false draws a ring.</summary>
    public bool fill = true;

    /// <summary>Ring width in UI units when <see cref="fill"/> is off, kept within [0, <see cref="size"/> / 2].</summary>
    public float thickness = 5;

    /// <summary>Number of corners.</summary>
    public int sides = 3;

    /// <summary>Degrees added to every corner's angle.</summary>
    public float rotation;

    /// <summary>Per-corner distance factors; <see cref="sides"/> + 1 entries, else all ones at the next rebuild.</summary>
    public float[] VerticesDistances = new float[3];

    /// <summary>The smaller side of the rectangle, followed every frame.</summary>
    public float size;

    /// <summary>The texture drawn (white when none is set).</summary>
    public override Texture MainTexture => m_Texture ?? Texture.White;

    /// <summary>The texture drawn, as scripts read it.</summary>
    public Texture mainTexture => MainTexture;

    /// <summary>The texture set on the polygon; a different one rebuilds the mesh and the material.</summary>
    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            MarkAllDirty();
        }
    }

    /// <summary>Texture coordinates of the four corners (A to D) of every slice quad.</summary>
    protected abstract ReadOnlySpan<Vector2> SliceUVs { get; }

    /// <summary>
    /// Follows the rectangle: <see cref="size"/> becomes its smaller side and <see cref="thickness"/> is kept
    /// within half of it.
    /// </summary>
    protected override void Update() => FollowRectangle();

    private void FollowRectangle()
    {
        size = PolygonMesh.SizeOf(RectangleTransform.Rect);
        thickness = Math.Clamp(thickness, 0, size / 2);
    }

    /// <summary>
    /// Builds the polygon's slices (a fan, or a ring when <see cref="fill"/> is off) in the graphic's colour.
    /// </summary>
    protected override void BuildMesh(MeshBuilder mesh)
    {
        FollowRectangle();
        if (sides > 0) VerticesDistances = PolygonMesh.Distances(VerticesDistances, sides);
        // A filled polygon has no inner edge, so the ring width does not enter its mesh.
        PolygonMesh.Build(mesh, sides, VerticesDistances, rotation, size, RectangleTransform.Pivot.X,
            fill, thickness, PolygonMesh.To8Bit(Color), SliceUVs);
    }
}
