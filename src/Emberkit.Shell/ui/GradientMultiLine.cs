using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.UI;

/// <summary>
/// Gives every glyph quad of a text its own vertical gradient, <see cref="bottomColor"/> at the glyph's
/// bottom to <see cref="topColor"/> at its top, so every line of a multi-line text shows the whole blend.
/// </summary>
public class GradientMultiLine : MeshEffect
{
    /// <summary>The colour at the top of every glyph.</summary>
    public Color topColor = Color.White;

    /// <summary>The colour at the bottom of every glyph.</summary>
    public Color bottomColor = Color.Black;

    /// <summary>
    /// Walks the triangle stream six vertices (one quad) at a time. A shorter last group (a stream that
    /// does not end on a whole quad) is blended over its own vertices the same way.
    /// </summary>
    public override void ModifyVertices(List<MeshVertex> vertices)
    {
        if (!IsEnabledInTree) return;
        var bottom = PolygonMesh.To8Bit(bottomColor);
        var top = PolygonMesh.To8Bit(topColor);
        for (int start = 0; start < vertices.Count; start += 6)
        {
            int end = Math.Min(start + 6, vertices.Count);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = start; i < end; i++)
            {
                float y = vertices[i].Position.Y;
                if (y < lo) lo = y;
                if (y > hi) hi = y;
            }
            for (int i = start; i < end; i++)
            {
                var v = vertices[i];
                vertices[i] = v with { Color = GradientBlend.Blend(bottom, top, GradientBlend.Factor(v.Position.Y, lo, hi)) };
            }
        }
    }
}
