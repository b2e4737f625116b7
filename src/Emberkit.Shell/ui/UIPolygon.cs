using System.Numerics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI;

/// <summary>
/// A UI graphic that draws a regular polygon (or an irregular one, by per-corner distances), filled or
/// as a ring <see cref="PolygonGraphic.thickness"/> wide, centred on its pivot and textured. Its size is the smaller
/// side of its rectangle. Only a texture change rebuilds the mesh at once; the other fields take effect
/// at the next rebuild something else causes (a size, colour or texture change).
/// </summary>
[ScriptClass]
public class UIPolygon : PolygonGraphic
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public UIPolygon() { }

    /// <summary>Every slice shows the whole texture.</summary>
    protected override ReadOnlySpan<Vector2> SliceUVs => PolygonMesh.SliceUVs;

    /// <summary>A regular polygon of <paramref name="_sides"/> corners, unrotated.</summary>
    public void DrawPolygon(int _sides)
    {
        sides = _sides;
        VerticesDistances = PolygonMesh.Ones(_sides);
        rotation = 0;
    }

    /// <summary>A polygon with these distances (the array itself is kept), unrotated.</summary>
    public void DrawPolygon(int _sides, float[] _VerticesDistances)
    {
        sides = _sides;
        VerticesDistances = _VerticesDistances;
        rotation = 0;
    }

    /// <summary>
    /// A polygon with these per-corner distances (the array itself is kept), turned by <paramref name="_rotation"/>
    /// degrees.
    /// </summary>
    public void DrawPolygon(int _sides, float[] _VerticesDistances, float _rotation)
    {
        sides = _sides;
        VerticesDistances = _VerticesDistances;
        rotation = _rotation;
    }
}
