using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI;

/// <summary>
/// Recolours every vertex of its object's graphic with a two-colour gradient across the whole mesh:
/// <see cref="EndColor"/> at the bottom (or left) to <see cref="StartColor"/> at the top (or right). The
/// graphic's own colour is replaced, not multiplied. Changing the colours does not rebuild the mesh;
/// they show at the next rebuild.
/// </summary>
[ScriptClass]
public class Gradient : MeshEffect
{
    /// <summary>The axis of the gradient.</summary>
    [ScriptClass("GradientType")]
    public enum Type
    {
        /// <summary>From the bottom edge (end colour) to the top (start colour).</summary>
        Vertical = 0,

        /// <summary>From the left edge (end colour) to the right (start colour).</summary>
        Horizontal = 1,
    }

    private Color _startColor = Color.White, _endColor = Color.Black;

    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public Gradient() { }

    /// <summary>The axis: Vertical (the default) blends bottom to top, Horizontal left to right.</summary>
    public Type GradientType = Type.Vertical;

    /// <summary>Subtracted from every vertex's blend factor (0.5 gives the lower half all <see cref="EndColor"/>).</summary>
    public float Offset;

    /// <summary>The colour at the top (vertical) or right edge (horizontal), kept at 8 bits per channel.</summary>
    [ScriptHidden]
    public Color StartColor { get => _startColor; set => _startColor = PolygonMesh.To8Bit(value); }

    /// <summary>The colour at the bottom (vertical) or left edge (horizontal), kept at 8 bits per channel.</summary>
    [ScriptHidden]
    public Color EndColor { get => _endColor; set => _endColor = PolygonMesh.To8Bit(value); }

    /// <summary>
    /// Sets the colour at the top (vertical) or right edge (horizontal); it shows at the next mesh rebuild.
    /// </summary>
    public void setStartColor(Color color) => StartColor = color;

    /// <summary>
    /// Sets the colour at the bottom (vertical) or left edge (horizontal); it shows at the next mesh rebuild.
    /// </summary>
    public void setEndColor(Color color) => EndColor = color;

    /// <summary>
    /// Recolours every vertex by its place between the lowest and highest triangle vertex on the axis, minus
    /// <see cref="Offset"/>; nothing while disabled.
    /// </summary>
    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsEnabledInTree || mesh.VertexCount == 0) return;
        bool vertical = GradientType == Type.Vertical;
        if (!vertical && GradientType != Type.Horizontal) return;

        // The range over the triangles' vertices; every vertex is then recoloured by its place in it.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < mesh.IndexCount; i++)
        {
            var p = mesh.GetVertex(mesh.GetIndex(i)).Position;
            float v = vertical ? p.Y : p.X;
            if (v < lo) lo = v;
            if (v > hi) hi = v;
        }
        if (lo > hi) return; // vertices, but no triangles: nothing is drawn
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var vertex = mesh.GetVertex(i);
            float t = GradientBlend.Factor(vertical ? vertex.Position.Y : vertex.Position.X, lo, hi) - Offset;
            mesh.WriteVertex(vertex with { Color = GradientBlend.Blend(_endColor, _startColor, t) }, i);
        }
    }
}
