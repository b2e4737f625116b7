using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Scroll;

/// <summary>
/// A scroll view whose items can be dragged out sideways. A drag that starts on an item (a direct child
/// of the content) scrolls as usual while the pointer stays within the item's edges; leaving it to the
/// left or right first turns the rest of the drag into an item drag the scripts hear about
/// (<see cref="onFirstOut"/>, then <see cref="onDragOut"/> per movement, <see cref="onDragEnd"/> at the
/// end) and the list stays put. Leaving through the top or bottom first keeps plain scrolling.
/// </summary>
[ScriptClass]
public class ScrollRectHelper : ScrollRect
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public ScrollRectHelper() { }

    /// <summary>
    /// The pressed item's top, bottom, left and right edges in screen pixels, taken when the drag began.
    /// </summary>
    [ScriptHidden] public float upY, downY, leftX, rightX;

    /// <summary>Half the pressed item's width and height.</summary>
    [ScriptHidden] public float offsetX, offsetY;

    /// <summary>The item the drag began on; null when it began elsewhere.</summary>
    [ScriptHidden, TemplateIgnore] public SceneObject? onDragObject;

    /// <summary>
    /// Whether the drag left the item through the top or bottom (plain scrolling) or through a side (an item drag).
    /// </summary>
    [ScriptHidden] public bool isOutUpDown, isOutLeftRight;

    /// <summary>The latest event of an item drag.</summary>
    [ScriptHidden, TemplateIgnore] public PointerData? curEventData;

    /// <summary>Called with the event data when any drag begins.</summary>
    [TemplateIgnore] public ScriptFunction? onDragBegin { get; set; }

    /// <summary>Called with no arguments when an item drag ends.</summary>
    [TemplateIgnore] public ScriptFunction? onDragEnd { get; set; }

    /// <summary>Called with the item's name when the drag first leaves the item to the left or right.</summary>
    [TemplateIgnore] public ScriptFunction? onFirstOut { get; set; }

    /// <summary>Called with the event data for every movement of an item drag, while the list stays put.</summary>
    [TemplateIgnore] public ScriptFunction? onDragOut { get; set; }

    /// <summary>
    /// Begins the scroll, calls <see cref="onDragBegin"/> and notes the pressed item's edges when the press was on
    /// an item.
    /// </summary>
    public override void OnBeginDrag(PointerData eventData)
    {
        base.OnBeginDrag(eventData);
        if (ScriptFunction.IsLive(onDragBegin)) onDragBegin!.Call(eventData);
        // The object pressed, where the drag began: with a fast pointer the first drag event may already
        // be reported beyond the item.
        var item = eventData.PressHit.SceneObject ?? eventData.PointerEnter;
        if (item is null || item.IsDestroyed || Content is null || !ReferenceEquals(item.Parent, Content.SceneObject)) return;
        onDragObject = item;
        var size = item.Transform is RectangleTransform rt ? rt.SizeOffset : Vector2.Zero;
        offsetX = size.X / 2;
        offsetY = size.Y / 2;
        var p = item.Transform.LocalPosition;
        upY = ToScreen(p.X, p.Y + offsetY).Y;
        downY = ToScreen(p.X, p.Y - offsetY).Y;
        leftX = ToScreen(p.X - offsetX, p.Y).X;
        rightX = ToScreen(p.X + offsetX, p.Y).X;
    }

    /// <summary>
    /// Scrolls, or once the pointer left the item sideways, reports the movement to <see cref="onDragOut"/>
    /// instead.
    /// </summary>
    public override void OnDrag(PointerData eventData)
    {
        if (onDragObject is not null && !isOutUpDown && !isOutLeftRight && eventData.Position != Vector2.Zero)
        {
            var at = eventData.Position;
            if (at.X <= leftX || at.X >= rightX)
            {
                isOutLeftRight = true;
                if (ScriptFunction.IsLive(onFirstOut)) onFirstOut!.Call(onDragObject.Name);
            }
            isOutUpDown = at.Y <= downY || at.Y >= upY;
        }
        if (!isOutLeftRight) base.OnDrag(eventData);
        else
        {
            curEventData = eventData;
            if (ScriptFunction.IsLive(onDragOut)) onDragOut!.Call(eventData);
        }
    }

    /// <summary>Ends the scroll and, after an item drag, calls <see cref="onDragEnd"/>.</summary>
    public override void OnEndDrag(PointerData eventData)
    {
        base.OnEndDrag(eventData);
        if (isOutLeftRight && ScriptFunction.IsLive(onDragEnd)) onDragEnd!.Call();
        ClearDrag();
    }

    private void ClearDrag()
    {
        curEventData = null;
        upY = downY = leftX = rightX = 0;
        onDragObject = null;
        isOutUpDown = isOutLeftRight = false;
    }

    /// <summary>Screen pixels of a point in the content's local space (through the main camera, if any).</summary>
    private Vector2 ToScreen(float x, float y)
    {
        var world = Content!.ToWorldPoint(new Vector3(x, y, 0));
        // An overlay canvas is laid out in screen pixels already.
        var canvas = FirstComponentAbove<Canvas>();
        var camera = canvas is null ? Camera.FindMain(Host) : canvas.EventCamera;
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Forgets the drag and releases the four script functions.</summary>
    protected override void DropListeners()
    {
        base.DropListeners();
        ClearDrag();
        onDragBegin?.Release();
        onDragEnd?.Release();
        onFirstOut?.Release();
        onDragOut?.Release();
    }
}
