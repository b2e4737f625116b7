using System.Runtime.InteropServices;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI.Graphics;
using Raylib_cs;
using Color = Emberkit.Engine.Mathematics.Color;
using Material = Emberkit.Engine.UI.Graphics.Material;

namespace Emberkit.Engine.Desktop.Rendering;

/// <summary>
/// Draws the frame's draw list into the open Raylib window with rlgl's batched triangles. The window
/// begins and ends the frame around the host's step; this renderer only clears and draws, then flushes
/// the batch so that an end-of-frame screen capture sees the finished picture.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IResourceHolder, IDisposable
{
    private readonly DrawList _list = new();
    private readonly GpuTextureCache _textures = new();
    private readonly GpuShaderCache _shaders = new();
    private Logging.EngineLog? _log;
    private object? _activeMaterial;
    private GpuShader? _activeShader;
    private PreparedVertex[] _prepared = new PreparedVertex[1024];
    private Rect? _activeClip;
    private bool _scissorOn;

    /// <summary>The draw list of the last rendered frame (kept for diagnostics and tests).</summary>
    public DrawList LastFrame => _list;

    /// <summary>Number of GPU textures currently held.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Frees the graphics card's copies of textures that were released or collected, now rather than at the next frame.</summary>
    public void FreeUnused() => _textures.Sweep();

    /// <summary>Builds the host's draw list for this frame and draws it into the window's back buffer; the window begins and presents the frame.</summary>
    public void Render(GameHost host)
    {
        _list.Clear();
        _log = host.Log;
        host.GetService<IDrawListBuilder>()?.Build(host, _list);
        Draw(_list, Raylib.GetScreenHeight());
    }

    /// <summary>Clears the screen to the list's clear colour and draws its commands in order.</summary>
    public void Draw(DrawList list, int screenHeight)
    {
        _textures.Sweep();
        var (cr, cg, cb, ca) = list.ClearColor.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(cr, cg, cb, ca));

        Prepare(list, screenHeight);
        // UI meshes come in either winding (mirrored graphics, custom meshes): draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var prepared = _prepared;
        var indices = CollectionsMarshal.AsSpan(list.Indices);
        int vertexCount = list.Vertices.Count;

        foreach (var command in CollectionsMarshal.AsSpan(list.Commands))
        {
            if (command.IndexCount <= 0 || vertexCount == 0) continue;
            uint textureId = _textures.Resolve(command.Texture);
            if (textureId == 0) continue;
            ApplyClip(command.Clip);
            ApplyMaterial(command.Material);
            if (_scissorOn && _activeClip is { } clip && (clip.Width <= 0 || clip.Height <= 0)) continue;

            int end = Math.Min(command.IndexStart + command.IndexCount, indices.Length);
            int start = Math.Max(0, command.IndexStart);
            // Whole triangles only: a partial one would shift every later triangle in the batch.
            end = start + (end - start) / 3 * 3;

            // Quads mode, like Raylib's own drawing: switching the batch to triangles would drop the
            // texture of a draw that a texture change just opened. Two triangles sharing an edge go in
            // as one quad; a lone triangle as a quad whose last corner repeats.
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i += 3)
            {
                int a = Clamp(indices[i], vertexCount), b = Clamp(indices[i + 1], vertexCount), c = Clamp(indices[i + 2], vertexCount);
                int d = c;
                if (i + 5 < end)
                {
                    int a2 = Clamp(indices[i + 3], vertexCount), b2 = Clamp(indices[i + 4], vertexCount), c2 = Clamp(indices[i + 5], vertexCount);
                    // (a b c)(c d a) and (a b c)(a c d) both cover the quad a b c d.
                    if (a2 == c && c2 == a) { d = b2; i += 3; }
                    else if (a2 == a && b2 == c) { d = c2; i += 3; }
                }
                Emit(in prepared[a]);
                Emit(in prepared[b]);
                Emit(in prepared[c]);
                Emit(in prepared[d]);
            }
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        ApplyClip(null);
        ApplyMaterial(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Emit(in PreparedVertex v)
    {
        RlglVertexCalls.Color4ub(v.R, v.G, v.B, v.A);
        RlglVertexCalls.TexCoord2f(v.U, v.V);
        RlglVertexCalls.Vertex2f(v.X, v.Y);
    }

    private static int Clamp(int index, int count) => (uint)index < (uint)count ? index : 0;

    /// <summary>Converts every vertex once into Raylib's space: top-left origin, y down, v down, bytes.</summary>
    private void Prepare(DrawList list, int screenHeight)
    {
        var vertices = CollectionsMarshal.AsSpan(list.Vertices);
        if (_prepared.Length < vertices.Length) _prepared = new PreparedVertex[Math.Max(vertices.Length, _prepared.Length * 2)];
        var prepared = _prepared;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref var p = ref prepared[i];
            p.X = v.Position.X;
            p.Y = screenHeight - v.Position.Y;
            p.U = v.UV.X;
            p.V = 1f - v.UV.Y;
            p.R = ToByte(v.Color.R);
            p.G = ToByte(v.Color.G);
            p.B = ToByte(v.Color.B);
            p.A = ToByte(v.Color.A);
        }
    }

    private static byte ToByte(float c) => c <= 0f ? (byte)0 : c >= 1f ? (byte)255 : (byte)(c * 255f + 0.5f);

    /// <summary>Switches to the material's own program (compiled from its shader's source) or back to the default.</summary>
    private void ApplyMaterial(object? material)
    {
        if (ReferenceEquals(material, _activeMaterial)) return;
        var ui = material as Material;
        var shader = _shaders.Resolve(ui, _log);
        if (shader is null && _activeShader is null) { _activeMaterial = material; return; }
        Rlgl.DrawRenderBatchActive();
        if (shader is null) Raylib.EndShaderMode();
        else
        {
            Raylib.BeginShaderMode(shader.Program);
            GpuShaderCache.ApplyValues(shader, ui!, _textures);
        }
        _activeShader = shader;
        _activeMaterial = material;
    }

    private void ApplyClip(Rect? clip)
    {
        bool unchanged = clip is null ? !_scissorOn : _scissorOn && clip == _activeClip;
        if (unchanged) return;
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            _scissorOn = false;
            _activeClip = null;
            return;
        }
        // GL's scissor box has its origin at the bottom-left, like the draw list, so no flip is needed.
        int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissorOn = true;
        _activeClip = r;
    }

    /// <summary>Frees every texture and shader held on the graphics card; call it while the window (and its GL context) is still open.</summary>
    public void Dispose()
    {
        _textures.Dispose();
        _shaders.Dispose();
    }

    private struct PreparedVertex
    {
        public float X, Y, U, V;
        public byte R, G, B, A;
    }
}
