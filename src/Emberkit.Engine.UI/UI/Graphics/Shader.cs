namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// A named way of drawing. The engine only knows shaders by name; a renderer picks its draw function
/// for a batch by the shader name of the batch's material, and may compile <see cref="FragmentSource"/>
/// (GLSL) when a shader carries one, feeding it the material's properties as uniforms of the same name.
/// A host finds shaders by name through its <see cref="ShaderLibrary"/>.
/// </summary>
public sealed class Shader
{
    /// <summary>Name of the built-in UI shader, <see cref="DefaultUI"/>.</summary>
    public const string DefaultUIName = "Emberkit/UI";
    /// <summary>Name of the built-in sprite shader, <see cref="DefaultSprite"/>.</summary>
    public const string DefaultSpriteName = "Emberkit/Sprite";

    /// <summary>
    /// A shader called <paramref name="name"/> (not empty), optionally with GLSL sources; without sources the
    /// renderer draws it as it knows it by name, or as the default UI shader.
    /// </summary>
    public Shader(string name, string? fragmentSource = null, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
    }

    /// <summary>The name renderers and <see cref="ShaderLibrary"/> know the shader by (case-sensitive).</summary>
    public string Name { get; }

    /// <summary>GLSL fragment shader source, or null for a shader the renderer knows by name.</summary>
    public string? FragmentSource { get; }
    /// <summary>GLSL vertex shader source, or null for the renderer's default vertex stage.</summary>
    public string? VertexSource { get; }

    /// <summary>Renderer-owned compiled program (opaque to everything else).</summary>
    public object? RendererHandle { get; set; }

    /// <summary>The built-in UI shader (no source: every renderer draws it its own way).</summary>
    public static Shader DefaultUI { get; } = new(DefaultUIName);

    /// <summary>The built-in sprite shader (no source).</summary>
    public static Shader DefaultSprite { get; } = new(DefaultSpriteName);

    /// <summary>The shader's name.</summary>
    public override string ToString() => Name;
}
