using System.Numerics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI;

/// <summary>
/// The polygon of <see cref="UIPolygon"/> with the texture coordinates of every slice given by scripts
/// (<see cref="ImgUvs"/>). Filled by default; with <see cref="PolygonGraphic.fill"/> off it draws a ring
/// <see cref="PolygonGraphic.thickness"/> wide, the same slices with the same texture coordinates.
/// </summary>
[ScriptClass]
public class UIPolygonUV : PolygonGraphic
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public UIPolygonUV() { }

    /// <summary>Texture coordinates of the four corners (A to D) of every slice quad.</summary>
    public Vector2[] ImgUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>The four corners' coordinates; missing entries keep the plain ones.</summary>
    protected override ReadOnlySpan<Vector2> SliceUVs
    {
        get
        {
            if (ImgUvs is { Length: >= 4 }) return ImgUvs;
            var uvs = (Vector2[])PolygonMesh.SliceUVs.Clone();
            ImgUvs?.AsSpan().CopyTo(uvs);
            return uvs;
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
}
