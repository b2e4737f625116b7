/*
 * Build refreshes the UI walk, picks the clear colour, then appends world sprites and graphics to
 * the cleared list. EmitGraphic turns one walked graphic's local mesh into tinted, positioned
 * vertices, while EmitSprites filters and sorts the sprites before adding a quad for each. The
 * scratch fields are shared and overwritten between graphics and frames, so calls to Build on one
 * instance must not overlap.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

// Turning the walk into the frame's draw list: world sprites first, then the graphics.
public sealed partial class UISystem
{
    private readonly List<WorldSprite> _sortedSprites = new();
    private readonly MeshBuilder _scratch = new();
    private MeshVertex[] _vertexScratch = new MeshVertex[256];

    internal void Build(DrawList list)
    {
        list.Clear();
        // Must come before the loop below, which reads the Drawn entries and DrawnCount.
        Refresh(force: true);
        var main = Camera.FindMain(_host);
        list.ClearColor = main is { ClearMode: CameraClearMode.SolidColor or CameraClearMode.Backdrop } ? main.BackgroundColor : Color.Black;
        // Without a main camera the world sprites are skipped, but graphics are still emitted.
        if (main is not null) EmitSprites(list, main);
        for (int i = 0; i < DrawnCount; i++) EmitGraphic(list, ref Drawn[i]);
    }

    private void EmitGraphic(DrawList list, ref DrawnGraphic d)
    {
        var g = d.Graphic;
        g.UpdateMesh(_scratch);
        int n = g.MeshVertexCount;
        if (n == 0 || g.MeshIndexCount == 0) return;
        var tint = g.TintColor;
        float alpha = d.Alpha * tint.A;
        if (alpha <= 0) return;
        // Old contents need no copying because the loop rewrites the first n entries. From 256, n
        // = 300 grows to 512 and n = 600 to 600.
        if (_vertexScratch.Length < n) _vertexScratch = new MeshVertex[Math.Max(n, _vertexScratch.Length * 2)];
        var source = g.MeshVertexBuffer;
        var camera = d.Camera;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref source[i];
            var p = Vector3.Transform(v.Position, d.World);
            // Flattening Z leaves the bounds below in the same screen plane as the clip rectangle.
            if (camera is not null) p = camera.WorldToScreen(p) with { Z = 0 };
            var c = v.Color;
            c = plainTint ? c with { A = c.A * alpha } : new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha);
            _vertexScratch[i] = new MeshVertex(p, c, v.UV);
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        if (d.Clip is { } clip)
        {
            // Strict comparisons keep a mesh that only touches the edge: with clip X 0 to 100, a
            // mesh at 100 to 150 stays and is clipped, one at 101 to 150 is dropped.
            if (maxX < clip.XMin || minX > clip.XMax || maxY < clip.YMin || minY > clip.YMax) return;
            // Wholly inside: no clipping needed, which keeps batches together.
            var clipArg = minX >= clip.XMin && maxX <= clip.XMax && minY >= clip.YMin && maxY <= clip.YMax ? (Rect?)null : clip;
            list.Add(g.MainTexture, _vertexScratch.AsSpan(0, n), g.MeshIndexBuffer.AsSpan(0, g.MeshIndexCount), clipArg, g.CustomMaterial);
            return;
        }
        list.Add(g.MainTexture, _vertexScratch.AsSpan(0, n), g.MeshIndexBuffer.AsSpan(0, g.MeshIndexCount), null, g.CustomMaterial);
    }

    private void EmitSprites(DrawList list, Camera camera)
    {
        _sortedSprites.Clear();
        foreach (var s in _sprites)
            if (s.IsEnabledInTree && s.Sprite is not null) _sortedSprites.Add(s);
        // Insertion sort in place, cheap when sprites already arrive nearly in order: 2, 0, 1
        // becomes 0, 2, 1, then 0, 1, 2.
        for (int i = 1; i < _sortedSprites.Count; i++)
            for (int j = i; j > 0 && CompareSprites(_sortedSprites[j], _sortedSprites[j - 1]) < 0; j--)
                (_sortedSprites[j], _sortedSprites[j - 1]) = (_sortedSprites[j - 1], _sortedSprites[j]);
        Span<MeshVertex> quad = stackalloc MeshVertex[4];
        ReadOnlySpan<int> indices = [0, 1, 2, 2, 3, 0];
        foreach (var s in _sortedSprites)
        {
            s.GetQuad(quad, camera);
            list.Add(s.Sprite!.Texture, quad, indices, null, s.Material);
        }
    }

    /// <summary>
    /// CompareTo avoids the overflow that subtracting far-apart orders could cause.
    /// </summary>
    private static int CompareSprites(WorldSprite a, WorldSprite b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationSequence.CompareTo(b.RegistrationSequence);
}
