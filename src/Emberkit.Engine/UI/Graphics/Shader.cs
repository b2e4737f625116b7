using System.Collections.Concurrent;

namespace Emberkit.Engine.UI;

/// <summary>
/// A named way of drawing. The engine only knows shaders by name; a renderer picks its draw function
/// for a batch by the shader name of the batch's material, and may compile <see cref="FragmentSource"/>
/// (GLSL) when a shader carries one, feeding it the material's properties as uniforms of the same name.
/// </summary>
public sealed class Shader
{
    public const string DefaultUIName = "Emberkit/UI";
    public const string DefaultSpriteName = "Emberkit/Sprite";

    private static readonly ConcurrentDictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    static Shader()
    {
        Register(new Shader(DefaultUIName));
        Register(new Shader(DefaultSpriteName));
    }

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

    /// <summary>Makes <paramref name="shader"/> findable by its name, replacing an earlier one of that name.</summary>
    public static Shader Register(Shader shader)
    {
        Registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string? name) =>
        name is not null && Registry.TryGetValue(name, out var s) ? s : null;

    public static Shader DefaultUI => Find(DefaultUIName)!;

    public override string ToString() => Name;
}
