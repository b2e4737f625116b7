using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// A shader with named values: floats, vectors, colours and textures that the shader's draw function
/// reads. Changing a value bumps <see cref="Version"/> so renderers refresh what they uploaded.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>A material for <paramref name="shader"/> with no values set, named after the shader.</summary>
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    /// <summary>Name shown in logs and tools; the shader's name unless set.</summary>
    public string Name { get; set; }

    /// <summary>The shader that draws with this material; renderers choose their draw function by its name.</summary>
    public Shader Shader { get; set; }

    /// <summary>
    /// Draw-order group carried with the material (3000 by default) and copied with it; the UI draws in
    /// hierarchy order whatever its value.
    /// </summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Bumped by every Set call, so a renderer can tell that its uploaded values are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The tint, stored as the colour value "_Tint" (white when unset).</summary>
    public Color Color { get => GetColor("_Tint", Color.White); set => SetColor("_Tint", value); }

    /// <summary>The texture value "_Texture", or null when unset.</summary>
    public Texture? MainTexture { get => GetTexture("_Texture"); set => SetTexture("_Texture", value); }

    /// <summary>Sets the float value <paramref name="name"/> (names are case-sensitive).</summary>
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    /// <summary>The float value <paramref name="name"/>, or 0 when unset.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Sets <paramref name="name"/> as a float value (shaders only see floats).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>The float value <paramref name="name"/> truncated to an integer, or 0 when unset.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets the vector value <paramref name="name"/>.</summary>
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    /// <summary>The vector value <paramref name="name"/>, or zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Sets <paramref name="name"/> as a vector value (R, G, B, A).</summary>
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));
    /// <summary>The vector value <paramref name="name"/> read as a colour, or transparent black when unset.</summary>
    public Color GetColor(string name) => GetColor(name, Color.Clear);

    private Color GetColor(string name, Color fallback) =>
        _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : fallback;

    /// <summary>Sets the texture value <paramref name="name"/>; null keeps the name set but without a texture.</summary>
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    /// <summary>The texture value <paramref name="name"/>, or null when unset.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Whether a float, vector or texture value of that name has been set.</summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Every float value set, by name (renderers upload them as uniforms of the same name).</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    /// <summary>Every vector and colour value set, by name.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    /// <summary>Every texture value set, by name.</summary>
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>The material's name with its shader's name in brackets.</summary>
    public override string ToString() => $"{Name} ({Shader.Name})";
}
