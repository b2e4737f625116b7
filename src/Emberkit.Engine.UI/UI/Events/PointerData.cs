using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Events;

/// <summary>One pointer (the mouse, or a finger) as the event system tracks it across frames.</summary>
public sealed class PointerData : UIEventData
{
    /// <summary>Pointer data sent by <paramref name="router"/> (null for events sent by hand).</summary>
    public PointerData(UIEventRouter? router) : base(router) { }

    /// <summary>Number of the pointer; -1 (the mouse) unless a sender sets another.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>Screen position in pixels (origin bottom-left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (y positive away from the user); zero when the wheel did not turn.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The button this data is about; the left button's data also carries movement, drags and scrolling.</summary>
    public PointerButton Button { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public double ClickTime { get; set; }

    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether a drag is under way (begun and not yet ended).</summary>
    public bool Dragging { get; set; }

    /// <summary>
    /// Whether the release would still make a click: set at the press, cleared when a drag of another object
    /// begins.
    /// </summary>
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

    /// <summary>The top-most graphic under the pointer now (empty when there is none).</summary>
    public PointerHit CurrentHit { get; set; }

    /// <summary>The top-most graphic under the pointer when the current press began.</summary>
    public PointerHit PressHit { get; set; }

    /// <summary>Objects the pointer is inside of (the entered object and its ancestors up to the root).</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera of the graphic under the pointer; null for screen-overlay canvases.</summary>
    public Camera? HoverCamera => CurrentHit.Camera;
    /// <summary>
    /// The camera of the graphic pressed; null for screen-overlay canvases. Use it to turn the pointer's
    /// position into the pressed rectangle's space.
    /// </summary>
    public Camera? PressCamera => PressHit.Camera;

    /// <summary>Whether the pointer moved since the last frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    /// <summary>Whether the wheel turned this frame.</summary>
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    /// <summary>Position, movement, pressed and dragged objects, for logs.</summary>
    public override string ToString() =>
        $"position {Position}, delta {Delta}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}, dragging {Dragging}";
}

/// <summary>The pointer button an event is about.</summary>
public enum PointerButton
{
    /// <summary>The primary button; the only one that drags, selects and scrolls.</summary>
    Left = 0,
    /// <summary>The secondary button.</summary>
    Right = 1,
    /// <summary>The middle button (the wheel pressed).</summary>
    Middle = 2,
}
