using System.Numerics;
using System.Runtime.InteropServices;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// The mesh a graphic is building: vertices (position in the graphic's local space, colour, UV) and
/// triangles as index triples. Graphics fill it; mesh effects read and change it before it is drawn.
/// The "triangle stream" form is the same mesh with every triangle's three vertices written out
/// (six per quad).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> _vertices = new();
    private readonly List<int> _indices = new();

    /// <summary>An empty mesh.</summary>
    public MeshBuilder() { }

    /// <summary>Vertices added so far; the index the next added vertex gets.</summary>
    public int VertexCount => _vertices.Count;
    /// <summary>Triangle indices added so far (three per triangle).</summary>
    public int IndexCount => _indices.Count;

    internal ReadOnlySpan<MeshVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);
    internal ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>
    /// Adds a vertex at a local position (UI units) with a colour and texture coordinates; triangles refer to
    /// it by its index.
    /// </summary>
    public void AddVertex(Vector3 position, Color color, Vector2 uv) => _vertices.Add(new MeshVertex(position, color, uv));

    /// <summary>Adds a vertex; triangles refer to it by its index.</summary>
    public void AddVertex(MeshVertex vertex) => _vertices.Add(vertex);

    /// <summary>Adds a triangle of three vertex indices (quads wind clockwise with y up; match them).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (A, B, C, D) and the triangles A-B-C and C-D-A.</summary>
    public void AddQuad(ReadOnlySpan<MeshVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(quad));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = _vertices.Count;
        _vertices.Add(new MeshVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)));
        _vertices.Add(new MeshVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _vertices.Add(new MeshVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        _vertices.Add(new MeshVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices and indices (indices relative to the appended vertices).</summary>
    public void AddVertices(IReadOnlyList<MeshVertex> vertices, IReadOnlyList<int> indices)
    {
        int start = _vertices.Count;
        for (int i = 0; i < vertices.Count; i++) _vertices.Add(vertices[i]);
        for (int i = 0; i < indices.Count; i++) _indices.Add(start + indices[i]);
    }

    /// <summary>Appends a triangle stream: every three vertices make one triangle.</summary>
    public void AddTriangleList(IReadOnlyList<MeshVertex> stream)
    {
        int start = _vertices.Count;
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Writes the mesh as a triangle stream into <paramref name="stream"/> (cleared first).</summary>
    public void CopyTriangleList(List<MeshVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Copies vertex <paramref name="index"/> into <paramref name="vertex"/>.</summary>
    public void ReadVertex(ref MeshVertex vertex, int index) => vertex = _vertices[index];

    /// <summary>Replaces vertex <paramref name="index"/>.</summary>
    public void WriteVertex(MeshVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>Vertex <paramref name="index"/>.</summary>
    public MeshVertex GetVertex(int index) => _vertices[index];

    /// <summary>The vertex index at position <paramref name="i"/> of the triangle list.</summary>
    public int GetIndex(int i) => _indices[i];
}
