using System.Numerics;

namespace Emberkit.Engine.Input;

/// <summary>A pointer button going down or up, with where the pointer was at that moment.</summary>
public readonly record struct PointerButtonChange(int Button, bool Down, Vector2 Position);
