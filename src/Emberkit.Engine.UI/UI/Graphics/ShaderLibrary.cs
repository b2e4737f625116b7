using Emberkit.Engine.Core;
using System.Collections.Concurrent;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// The shaders of one host by name: the built-in UI and sprite shaders, and those its materials and code
/// register. Each host keeps one among its services, so a shader registered by one run is never found by another.
/// </summary>
public sealed class ShaderLibrary
{
    /// <summary>The host's shaders by name, made on first use.</summary>
    public static ShaderLibrary Of(GameHost host) => host.GetOrAddService(static _ => new ShaderLibrary());

    private readonly ConcurrentDictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    /// <summary>A library holding the built-in UI and sprite shaders.</summary>
    public ShaderLibrary()
    {
        Register(Shader.DefaultUI);
        Register(Shader.DefaultSprite);
    }

    /// <summary>Makes <paramref name="shader"/> findable by its name, replacing an earlier one of that name.</summary>
    public Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shaders[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public Shader? Find(string? name) =>
        name is not null && _shaders.TryGetValue(name, out var s) ? s : null;
}
