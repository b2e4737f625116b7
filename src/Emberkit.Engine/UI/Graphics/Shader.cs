namespace Emberkit.Engine.UI;

/// <summary>
/// A named way of drawing. The engine only knows shaders by name; a renderer picks its draw function
/// for a batch by the shader name of the batch's material, and may compile <see cref="FragmentSource"/>
/// (GLSL) when a shader carries one, feeding it the material's properties as uniforms of the same name.
/// A host finds shaders by name through its <see cref="ShaderLibrary"/>.
/// </summary>
public sealed class Shader
{
    public const string DefaultUIName = "Emberkit/UI";
    public const string DefaultSpriteName = "Emberkit/Sprite";

    public Shader(string name, string? fragmentSource = null, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
    }

    public string Name { get; }

    public string? FragmentSource { get; }
    public string? VertexSource { get; }

    /// <summary>Renderer-owned compiled program (opaque to everything else).</summary>
    public object? RendererHandle { get; set; }

    /// <summary>The built-in UI shader (no source: every renderer draws it its own way).</summary>
    public static Shader DefaultUI { get; } = new(DefaultUIName);

    /// <summary>The built-in sprite shader (no source).</summary>
    public static Shader DefaultSprite { get; } = new(DefaultSpriteName);

    public override string ToString() => Name;
}
