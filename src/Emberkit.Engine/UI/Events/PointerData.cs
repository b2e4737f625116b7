using System.Numerics;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>One pointer (the mouse, or a finger) as the event system tracks it across frames.</summary>
public sealed class PointerData : UIEventData
{
    public PointerData(UIEventRouter? router) : base(router) { }

    public int PointerId { get; set; } = -1;

    /// <summary>Screen position in pixels (origin bottom-left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public double ClickTime { get; set; }

    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public bool CanClick { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the pointer-down (or would receive the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at the press, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The last object that got a press (for click counting).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object receiving drag events for this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public PointerHit CurrentHit { get; set; }

    public PointerHit PressHit { get; set; }

    /// <summary>Objects the pointer is inside of (the entered object and its ancestors up to the root).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public Camera? HoverCamera => CurrentHit.Camera;
    public Camera? PressCamera => PressHit.Camera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"position {Position}, delta {Delta}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}, dragging {Dragging}";
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
