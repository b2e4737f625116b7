using System.Numerics;
using Emberkit.Engine.Mathematics;

namespace Emberkit.Engine.Rendering;

/// <summary>One vertex of a drawn mesh: position in screen pixels (origin bottom-left, y up), colour, UV (v = 0 at the texture's bottom).</summary>
public record struct MeshVertex(Vector3 Position, Color Color, Vector2 UV);
