using System.Numerics;

namespace Emberkit.Engine.UI.Events;

/// <summary>A navigation move (arrow keys).</summary>
public sealed class NavigationData : UIEventData
{
    /// <summary>
    /// Navigation data sent by <paramref name="router"/> (null for events sent by hand), with no direction.
    /// </summary>
    public NavigationData(UIEventRouter? router) : base(router) { }

    /// <summary>The move as a unit vector, y up (left is (-1, 0)).</summary>
    public Vector2 MoveVector { get; set; }
    /// <summary>The arrow pressed; <see cref="MoveDirection.None"/> until set.</summary>
    public MoveDirection Direction { get; set; } = MoveDirection.None;
}

/// <summary>Direction of a navigation move.</summary>
public enum MoveDirection
{
    /// <summary>Left arrow.</summary>
    Left = 0,
    /// <summary>Up arrow.</summary>
    Up = 1,
    /// <summary>Right arrow.</summary>
    Right = 2,
    /// <summary>Down arrow.</summary>
    Down = 3,
    /// <summary>No move.</summary>
    None = 4,
}
