/*
 * Carries one navigation move to its handlers, as a vector and as a direction that is None until
 * set.
 */
using System.Numerics;

namespace Emberkit.Engine.UI;

/// <summary>A navigation move (arrow keys).</summary>
public sealed class NavigationData : UIEventData
{
    public NavigationData(UIEventRouter? router) : base(router) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection Direction { get; set; } = MoveDirection.None;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }
