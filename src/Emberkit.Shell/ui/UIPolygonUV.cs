using System.Numerics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Scripting;

namespace Emberkit.Shell.UI;

/// <summary>
/// The polygon of <see cref="UIPolygon"/> with the texture coordinates of every slice given by scripts
/// (<see cref="ImgUvs"/>). Filled by default; with <see cref="fill"/> off it draws a ring
/// <see cref="thickness"/> wide, the same slices with the same texture coordinates.
/// </summary>
[ScriptClass]
public class UIPolygonUV : Graphic
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public UIPolygonUV() { }

    [ScriptHidden]
    public Texture? m_Texture;

    public bool fill = true;

    /// <summary>Ring width in UI units when <see cref="fill"/> is off, kept within [0, <see cref="size"/> / 2].</summary>
    public float thickness = 5;

    public int sides = 3;

    public float rotation;

    public float[] VerticesDistances = new float[3];

    public float size;

    /// <summary>Texture coordinates of the four corners (A to D) of every slice quad.</summary>
    public Vector2[] ImgUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    public override Texture MainTexture => m_Texture ?? Texture.White;

    /// <summary>The texture drawn, as scripts read it.</summary>
    public Texture mainTexture => MainTexture;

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

    /// <summary>A regular polygon of <paramref name="_sides"/> corners; the rotation stays.</summary>
    public void DrawPolygon(int _sides)
    {
        sides = _sides;
        VerticesDistances = PolygonMesh.Ones(_sides);
    }

    /// <summary>One corner per entry of <paramref name="datas"/>, at those distances; rebuilds the mesh.</summary>
    public void DrawPolygon(float[] datas)
    {
        if (datas.Length == 0) throw new ArgumentException("DrawPolygon needs at least one corner distance", nameof(datas));
        sides = datas.Length;
        VerticesDistances = [.. datas, datas[0]];
        MarkMeshDirty();
    }

    protected override void Update() => FollowRectangle();

    private void FollowRectangle()
    {
        size = PolygonMesh.SizeOf(RectangleTransform.Rect);
        thickness = Math.Clamp(thickness, 0, size / 2);
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        FollowRectangle();
        if (sides > 0) VerticesDistances = PolygonMesh.Distances(VerticesDistances, sides);
        PolygonMesh.Build(mesh, sides, VerticesDistances, rotation, size, RectangleTransform.Pivot.X,
            fill, fill ? 0 : thickness, PolygonMesh.To8Bit(Color), Uvs());
    }

    /// <summary>The four corners' coordinates; missing entries keep the plain ones.</summary>
    private Vector2[] Uvs()
    {
        if (ImgUvs is { Length: >= 4 }) return ImgUvs;
        var uvs = (Vector2[])PolygonMesh.SliceUVs.Clone();
        ImgUvs?.AsSpan().CopyTo(uvs);
        return uvs;
    }
}
