using Emberkit.Engine.Rendering;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Rendering;

/// <summary>The uploaded copy of one <see cref="Texture"/>, kept in its <see cref="Texture.RendererHandle"/>.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(GpuTextureCache owner, uint id) { Owner = owner; Id = id; }
    public GpuTextureCache Owner { get; }
    public uint Id { get; set; }
    public int Version { get; set; }
    public bool Smooth { get; set; }
}

/// <summary>
/// Uploads textures on first use, re-uploads them when their version changes, and frees the GPU copy
/// of released textures and of textures nobody holds any more.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> _uploaded = new();

    public int Count => _uploaded.Count;

    /// <summary>The GL texture id to draw <paramref name="texture"/> with; 0 when it was released.</summary>
    public unsafe uint Resolve(Texture texture)
    {
        if (texture.IsReleased) return 0;
        if (texture.RendererHandle is GpuTexture gpu && ReferenceEquals(gpu.Owner, this) && gpu.Id != 0)
        {
            if (gpu.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                gpu.Version = texture.Version;
            }
            if (gpu.Smooth != texture.Smooth) ApplySampling(gpu, texture.Smooth);
            return gpu.Id;
        }

        uint id;
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        gpu = new GpuTexture(this, id) { Version = texture.Version };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        ApplySampling(gpu, texture.Smooth);
        texture.RendererHandle = gpu;
        _uploaded.Add((new WeakReference<Texture>(texture), gpu));
        return id;
    }

    private static void ApplySampling(GpuTexture gpu, bool smooth)
    {
        int filter = smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        gpu.Smooth = smooth;
    }

    /// <summary>Frees the GPU copies of released textures and of textures that were collected.</summary>
    public void Sweep()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _uploaded[i];
            bool alive = owner.TryGetTarget(out var texture);
            if (alive && !texture!.IsReleased) continue;
            Free(gpu);
            if (alive && ReferenceEquals(texture!.RendererHandle, gpu)) texture.RendererHandle = null;
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
        }
    }

    private static void Free(GpuTexture gpu)
    {
        if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
        gpu.Id = 0;
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public void Dispose()
    {
        foreach (var (owner, gpu) in _uploaded)
        {
            Free(gpu);
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.RendererHandle, gpu)) t.RendererHandle = null;
        }
        _uploaded.Clear();
    }
}
