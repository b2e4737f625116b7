/*
 * Checks the path from a graphic's mesh to the draw list: MeshBuilder itself, mesh effects on a
 * label, and a custom graphic with its own material. The three helper components each use a
 * different extension point: PerQuadShade changes the flat triangle stream, ShiftRight the indexed
 * mesh, and Triangle builds its shape from nothing. GetMesh runs the effects in the order they
 * were attached, and t.Draw collects what the canvas would render.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

/// <summary>Paints every vertex of the triangle stream by its height, one glyph quad (six vertices) at a time.</summary>
public sealed class PerQuadShade : MeshEffect
{
    /// <summary>
    /// Adds up over all builds and is not reset, so it equals the glyph count only after the first
    /// one.
    /// </summary>
    public int Groups;

    public override void ModifyVertices(List<MeshVertex> vertices)
    {
        // Needs whole groups of six; leftover vertices at the end stay as they are.
        for (int g = 0; g + 6 <= vertices.Count; g += 6)
        {
            Groups++;
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = g; i < g + 6; i++) { lo = Math.Min(lo, vertices[i].Position.Y); hi = Math.Max(hi, vertices[i].Position.Y); }
            for (int i = g; i < g + 6; i++)
            {
                var v = vertices[i];
                // Height within the quad from 0 at the bottom to 1 at the top, which gives black
                // to white. A flat quad would divide by zero, so it gets 0.
                float t = hi > lo ? (v.Position.Y - lo) / (hi - lo) : 0;
                vertices[i] = v with { Color = new Color(t, t, t, 1) };
            }
        }
    }
}

/// <summary>Shifts the indexed mesh to the right.</summary>
public sealed class ShiftRight : MeshEffect
{
    public float By = 5;

    /// <summary>
    /// Changes positions in place and leaves the vertex count and the triangles alone. Each vertex
    /// is read into v and has to be written back to take effect.
    /// </summary>
    public override void ModifyMesh(MeshBuilder mesh)
    {
        var v = new MeshVertex();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            mesh.ReadVertex(ref v, i);
            v.Position += new Vector3(By, 0, 0);
            mesh.WriteVertex(v, i);
        }
    }
}

/// <summary>A custom graphic: a triangle.</summary>
public sealed class Triangle : Graphic
{
    /// <summary>
    /// The positions are relative to the graphic's rectangle, and the draw list adds the
    /// rectangle's place.
    /// </summary>
    protected override void BuildMesh(MeshBuilder mesh)
    {
        mesh.AddVertex(new Vector3(0, 0, 0), Color, Vector2.Zero);
        mesh.AddVertex(new Vector3(10, 20, 0), Color, Vector2.Zero);
        mesh.AddVertex(new Vector3(20, 0, 0), Color, Vector2.Zero);
        mesh.AddTriangle(0, 1, 2);
    }
}

public class MeshBuilderTests
{
    [Fact]
    public void Quads_become_two_triangles_and_six_stream_vertices()
    {
        var mesh = new MeshBuilder();
        mesh.AddQuad(new Vector2(0, 0), new Vector2(10, 10), Color.White, Vector2.Zero, Vector2.One);
        // No triangle uses this vertex, so it raises the vertex count to 5 but does not appear in
        // the stream.
        mesh.AddVertex(new Vector3(20, 0, 0), Color.Red, Vector2.Zero);
        Assert.Equal(5, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
        var stream = new List<MeshVertex>();
        mesh.CopyTriangleList(stream);
        Assert.Equal(6, stream.Count);
        // The stream follows the indices, so the two corners shared by both triangles, (0, 0) and
        // (10, 10), appear twice.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 0)],
            stream.Select(v => v.Position));

        mesh.Clear();
        // Vertices from a stream are not merged: six come back as six, where the quad had four.
        mesh.AddTriangleList(stream);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
    }

    [Fact]
    public void Effects_see_the_built_mesh_in_component_order_and_rebuild_when_toggled()
    {
        using var t = new UITestHost();
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.Create<Label>("Text", canvas.SceneObject);
        label.RectangleTransform.PlaceFromBottomLeft(0, 0, 300, 100);
        label.FontSize = 30;
        label.Text = "ab\ncd";
        var shade = label.AttachComponent<PerQuadShade>();
        var shift = label.AttachComponent<ShiftRight>();

        // The same text without effects, as the reference for the unshifted position.
        var plainX = UIFactory.Create<Label>("Plain", canvas.SceneObject);
        plainX.RectangleTransform.PlaceFromBottomLeft(0, 0, 300, 100);
        plainX.FontSize = 30;
        plainX.Text = "ab\ncd";

        var (verts, idx) = label.GetMesh();
        Assert.Equal(4, shade.Groups);                   // one group of six per glyph, both lines
        Assert.Equal(24, verts.Length);                  // rebuilt from the stream: six per glyph
        // The shift works on the vertices the shading has already rebuilt, so both effects show in
        // one result.
        Assert.Equal(plainX.GetMesh().Vertices.Min(v => v.Position.X) + 5, verts.Min(v => v.Position.X), 3);
        Assert.Contains(verts, v => v.Color == new Color(1, 1, 1, 1));
        Assert.Contains(verts, v => v.Color == new Color(0, 0, 0, 1));

        // Toggling an effect must mark the label's mesh dirty by itself, since nothing on the
        // label has changed.
        shift.Enabled = false;
        Assert.True(label.IsMeshDirty);
        Assert.Equal(plainX.GetMesh().Vertices.Min(v => v.Position.X), label.GetMesh().Vertices.Min(v => v.Position.X), 3);
    }

    [Fact]
    public void Custom_graphic_mesh_is_drawn_with_its_material()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        var tri = UIFactory.Create<Triangle>("Tri", canvas.SceneObject);
        tri.RectangleTransform.PlaceFromBottomLeft(100, 100, 20, 20);
        var shaders = new ShaderLibrary();
        var material = new Material(shaders.Register(new Shader("Test/Holes")));
        material.SetFloat("_RectSwitch1", 1);
        material.SetVector("_RectThollowOutPos1", new Vector4(1, 2, 3, 4));
        tri.Material = material;
        var list = t.Draw();
        var cmd = Assert.Single(list.Commands);
        Assert.Same(material, cmd.Material);
        Assert.Equal(3, cmd.IndexCount);
        // The second index leads to the tip at (10, 20), moved by the rectangle's (100, 100).
        Assert.Equal(new Vector3(110, 120, 0), list.Vertices[list.Indices[1]].Position);
        Assert.Same(shaders.Find("Test/Holes"), ((Material)cmd.Material!).Shader);
        Assert.Equal(1, material.GetFloat("_RectSwitch1"));
        Assert.Null(shaders.Find("No/Such"));
        // The default UI shader is found without being registered.
        Assert.Same(Shader.DefaultUI, shaders.Find(Shader.DefaultUIName));
        // Registered shaders belong to their own library and are not shared with a new one.
        Assert.Null(new ShaderLibrary().Find("Test/Holes"));
    }
}
