using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

/// <summary>
/// What one frame draws, in order: triangles in screen pixels (origin bottom-left, y up). The scene is
/// turned into a draw list headless, so what a frame would show can be tested without a window; a
/// renderer only has to draw the list.
/// </summary>
public sealed class DrawList
{
    /// <summary>Every vertex of the frame, in screen pixels.</summary>
    public List<MeshVertex> Vertices { get; } = new();
    /// <summary>Triangle indices into <see cref="Vertices"/>, three per triangle.</summary>
    public List<int> Indices { get; } = new();
    /// <summary>Runs of <see cref="Indices"/> drawn with one texture, clip and material, in drawing order.</summary>
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>Colour the frame is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Empties the list for the next frame; <see cref="ClearColor"/> is kept.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Commands.Clear();
    }

    /// <summary>Appends triangles; merges with the previous command when texture, clip and material match.</summary>
    public void Add(Texture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, Rect? clip = null, object? material = null)
    {
        int baseVertex = Vertices.Count;
        int indexStart = Indices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        foreach (var i in indices) Indices.Add(baseVertex + i);
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Clip == clip && ReferenceEquals(last.Material, material)
                && last.IndexStart + last.IndexCount == indexStart)
            {
                Commands[^1] = last with { IndexCount = last.IndexCount + indices.Length };
                return;
            }
        }
        Commands.Add(new DrawCommand(texture, indexStart, indices.Length, clip, material));
    }
}
