using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

/// <summary>One batch of triangles drawn with one texture, optionally clipped to a screen rectangle.</summary>
public readonly record struct DrawCommand(Texture Texture, int IndexStart, int IndexCount, Rect? Clip, object? Material = null);
