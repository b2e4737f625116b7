using System.Numerics;
using Emberkit.Engine.Logging;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Raylib_cs;
using Material = Emberkit.Engine.UI.Graphics.Material;
using Shader = Emberkit.Engine.UI.Graphics.Shader;

namespace Emberkit.Engine.Desktop.Rendering;

/// <summary>The compiled program of one <see cref="Shader"/> with GLSL source, kept in its <see cref="Shader.RendererHandle"/>.</summary>
internal sealed class GpuShader
{
    public GpuShader(GpuShaderCache owner, Raylib_cs.Shader program) { Owner = owner; Program = program; }
    public GpuShaderCache Owner { get; }
    public Raylib_cs.Shader Program { get; set; }

    /// <summary>False when the source did not compile; such a shader draws with the default program.</summary>
    public bool Usable => Program.Id != 0 && Program.Id != Rlgl.GetShaderIdDefault();

    public Dictionary<string, int> Locations { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Compiles shaders that carry GLSL source on first use and feeds a material's named values to the
/// uniforms of the same name. Shaders without source are drawn by the default UI program.
/// </summary>
internal sealed class GpuShaderCache : IDisposable
{
    private readonly List<GpuShader> _compiled = new();

    /// <summary>The program to draw <paramref name="material"/> with, or null for the default one.</summary>
    public GpuShader? Resolve(Material? material, EngineLog? log)
    {
        var shader = material?.Shader;
        if (shader?.FragmentSource is null && shader?.VertexSource is null) return null;
        if (shader.RendererHandle is GpuShader gpu && ReferenceEquals(gpu.Owner, this)) return gpu.Usable ? gpu : null;

        var program = Raylib.LoadShaderFromMemory(shader.VertexSource!, shader.FragmentSource!);
        gpu = new GpuShader(this, program);
        shader.RendererHandle = gpu;
        _compiled.Add(gpu);
        if (!gpu.Usable) log?.Error($"the shader \"{shader.Name}\" did not compile; its graphics are drawn with the default UI shader");
        return gpu.Usable ? gpu : null;
    }

    /// <summary>Sets every float, vector and texture of <paramref name="material"/> that the program declares.</summary>
    public static unsafe void ApplyValues(GpuShader gpu, Material material, GpuTextureCache textures)
    {
        var program = gpu.Program;
        foreach (var (name, value) in material.Floats)
        {
            int loc = Location(gpu, name);
            if (loc >= 0) { float v = value; Raylib.SetShaderValue(program, loc, &v, ShaderUniformDataType.Float); }
        }
        foreach (var (name, value) in material.Vectors)
        {
            int loc = Location(gpu, name);
            if (loc >= 0) { Vector4 v = value; Raylib.SetShaderValue(program, loc, &v, ShaderUniformDataType.Vec4); }
        }
        foreach (var (name, texture) in material.Textures)
        {
            int loc = Location(gpu, name);
            if (loc < 0 || texture is null) continue;
            uint id = textures.Resolve(texture);
            if (id != 0) Raylib.SetShaderValueTexture(program, loc, new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static int Location(GpuShader gpu, string name)
    {
        if (!gpu.Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(gpu.Program, name);
            gpu.Locations[name] = loc;
        }
        return loc;
    }

    public void Dispose()
    {
        foreach (var gpu in _compiled)
            if (gpu.Usable) Raylib.UnloadShader(gpu.Program);
        _compiled.Clear();
    }
}
