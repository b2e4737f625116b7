/*
 * Stores shader parameters by name in three separate dictionaries, one each for floats, vectors
 * and textures. Integers go through the float store and colours through the vector store, so each
 * pair shares its names. The value setters end in SetFloat, SetVector or SetTexture, which raise
 * the version; readers get a default for a missing name.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI;

/// <summary>
/// A shader with named values: floats, vectors, colours and textures that the shader's draw function
/// reads. Changing a value bumps <see cref="Version"/> so renderers refresh what they uploaded.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source) : this(source.Shader)
    {
        // Entries are written straight into the dictionaries, so the copy's version starts at 0.
        // Textures are shared with the source, not duplicated.
        Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public int RenderQueue { get; set; } = 3000;

    /// <summary>
    /// Rises even when the same value is set again. Assigning Shader, Name or RenderQueue leaves it
    /// unchanged.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Reads as white until set, whereas GetColor returns clear for a missing name.
    /// </summary>
    public Color Color { get => GetColor("_Tint", Color.White); set => SetColor("_Tint", value); }

    public Texture? MainTexture { get => GetTexture("_Texture"); set => SetTexture("_Texture", value); }

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));
    public Color GetColor(string name) => GetColor(name, Color.Clear);

    private Color GetColor(string name, Color fallback) =>
        _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : fallback;

    /// <summary>
    /// A null value keeps its key, so HasProperty still reports true.
    /// </summary>
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// These are live views of the stores, not snapshots.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public override string ToString() => $"{Name} ({Shader.Name})";
}
