/*
 * Checks how UIEventRouter finds the objects under the pointer and which handlers get which
 * events, in what order. Most tests build a Scene, place boxes whose EventRecorder components all
 * write to one journal, move the pointer frame by frame and compare the journal with the expected
 * sequence. ClickCounter and LeftHalfHole stand in for a control that takes presses and for a
 * graphic with a hole. Other tests ask FindHits or UIEventDispatch directly, with no input frame
 * between. Scene owns the host, and the router acts on input only when the host steps.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

/// <summary>Writes every UI event it gets into a shared journal as "object:event".</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    IPointerClickReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    ISelectReceiver, IDeselectReceiver, ISubmitReceiver, ICancelReceiver, IPotentialDragReceiver
{
    /// <summary>
    /// Settable so that several recorders can write to one list; their entries then show the order
    /// of events across objects.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    private void Log(string e) => Journal.Add($"{Name}:{e}");
    public void OnPointerEnter(PointerData d) => Log("enter");
    public void OnPointerExit(PointerData d) => Log("exit");
    public void OnPointerDown(PointerData d) => Log("down");
    public void OnPointerUp(PointerData d) => Log("up");
    public void OnPointerClick(PointerData d) => Log("click");
    public void OnPotentialDrag(PointerData d) => Log("init");
    public void OnBeginDrag(PointerData d) => Log("begin");
    public void OnDrag(PointerData d) => Log("drag");
    public void OnEndDrag(PointerData d) => Log("end");
    public void OnDrop(PointerData d) => Log("drop");
    public void OnScroll(PointerData d) => Log("scroll");
    public void OnSelect(UIEventData d) => Log("select");
    public void OnDeselect(UIEventData d) => Log("deselect");
    public void OnSubmit(UIEventData d) => Log("submit");
    public void OnCancel(UIEventData d) => Log("cancel");
}

/// <summary>Presses and clicks, like a button.</summary>
public sealed class ClickCounter : Behaviour, IPointerClickReceiver, IPointerDownReceiver
{
    public int Clicks;
    /// <summary>
    /// Empty, but needed: having a down handler makes this object take the press, so the event does
    /// not travel on to a parent that also listens for it.
    /// </summary>
    public void OnPointerDown(PointerData d) { }
    public void OnPointerClick(PointerData d) => Clicks++;
}

/// <summary>Lets the pointer through in the left half of its rectangle.</summary>
public sealed class LeftHalfHole : Behaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectGeometry.ScreenToRectangleLocal((RectangleTransform)Transform, screenPoint, eventCamera, out var local);
        // Both values are in the rectangle's own coordinates, so its place on the screen does not
        // matter. On a mask from 0 to 200, a pointer at x = 50 is left of the centre and passes
        // through, while 150 is caught; the centre line itself is caught too.
        return local.X >= ((RectangleTransform)Transform).Rect.Center.X;
    }
}

public class UIEventRouterTests
{
    private sealed class Scene : IDisposable
    {
        public readonly UITestHost T = new(800, 600);
        public readonly Canvas Canvas;
        public readonly UIEventRouter Events;
        public readonly List<string> Journal = new();

        public Scene()
        {
            Canvas = UIFactory.CreateCanvas();
            Events = new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
        }

        /// <summary>
        /// Makes an image with a recorder on the same object, on the canvas itself if no parent is
        /// given. Boxes made later lie above earlier siblings, so the order of calls decides what
        /// the pointer meets first.
        /// </summary>
        public EventRecorder Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
        {
            var image = UIFactory.Create<Image>(name, parent ?? Canvas.SceneObject);
            image.RectangleTransform.PlaceFromBottomLeft(x, y, w, h);
            var r = image.AttachComponent<EventRecorder>();
            r.Journal = Journal;
            return r;
        }

        /// <summary>
        /// Runs exactly one frame. With down left out the button stays as it was, so calls after a
        /// press are moves with the button held.
        /// </summary>
        public void Pointer(float x, float y, bool? down = null)
        {
            T.Host.Input.SetPointer(new Vector2(x, y));
            if (down is { } d) T.Host.Input.SetPointerButton(0, d);
            T.Host.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Raycast_lists_top_most_first_across_canvases_and_skips_what_does_not_block()
    {
        using var s = new Scene();
        s.Box("Back", 0, 0, 200, 200);
        s.Box("Front", 50, 50, 100, 100);
        // Lies over Front at the tested point, so it would come before Front in the hits if it
        // counted as a target.
        var noTarget = s.Box("NoTarget", 60, 60, 10, 10);
        noTarget.FirstComponent<Image>()!.IsPointerTarget = false;
        var group = UIFactory.Create<CanvasGroup>("Group", s.Canvas.SceneObject);
        group.BlocksPointer = false;
        ((RectangleTransform)group.Transform).FillParent();
        s.Box("InGroup", 0, 0, 300, 300, group.SceneObject);
        var overlay = UIFactory.CreateCanvas("Overlay");
        overlay.SortingOrder = 10;
        var popup = UIFactory.Create<Image>("Popup", overlay.SceneObject);
        popup.RectangleTransform.PlaceFromBottomLeft(55, 55, 20, 20);

        // The point (65, 65) is inside all five boxes. Popup comes first because its canvas has
        // the higher sorting order; NoTarget and InGroup are missing, one through its own flag and
        // the other through its group's.
        var names = s.Events.FindHits(new Vector2(65, 65)).Select(r => r.SceneObject!.Name);
        Assert.Equal(["Popup", "Front", "Back"], names);

        // InGroup was never changed itself: its group's flag alone brings it back, above Front
        // because the group was made later. The forced refresh applies the change without running
        // a frame.
        group.BlocksPointer = true;
        s.T.UI.Refresh(force: true);
        Assert.Equal(["Popup", "InGroup", "Front", "Back"], s.Events.FindHits(new Vector2(65, 65)).Select(r => r.SceneObject!.Name));
    }

    [Fact]
    public void Raycast_filter_lets_the_pointer_fall_through_to_what_is_below()
    {
        using var s = new Scene();
        s.Box("Below", 0, 0, 200, 200);
        var mask = s.Box("Mask", 0, 0, 200, 200);
        mask.AttachComponent<LeftHalfHole>();
        Assert.Equal("Below", s.Events.FindHits(new Vector2(50, 100))[0].SceneObject!.Name);
        Assert.Equal("Mask", s.Events.FindHits(new Vector2(150, 100))[0].SceneObject!.Name);
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_object()
    {
        using var s = new Scene();
        var a = s.Box("A", 0, 0, 100, 100);
        s.Box("B", 200, 0, 100, 100);

        s.Pointer(50, 50, down: true);
        s.Pointer(50, 50, down: false);
        // One press without movement still announces a possible drag (init) after the down, and
        // the click comes after the up.
        Assert.Equal(["A:enter", "A:down", "A:init", "A:up", "A:click"], s.Journal);

        s.Journal.Clear();
        s.Pointer(50, 50, down: true);
        s.Pointer(250, 50, down: false);   // jump: no movement frames, so no drag either
        // There is no second A:enter, since the pointer never left A after the first click. The up
        // goes to A, which was pressed, although the pointer is over B by then, and neither object
        // gets a click.
        Assert.Equal(["A:down", "A:init", "A:exit", "B:enter", "A:up"], s.Journal);
        Assert.DoesNotContain("A:click", s.Journal);
        Assert.DoesNotContain("B:click", s.Journal);
    }

    [Fact]
    public void Right_clicks_reach_handlers_with_their_button_but_do_not_press_buttons()
    {
        using var s = new Scene();
        var box = s.Box("Box", 0, 0, 100, 100);
        var button = UIFactory.Create<Image>("Button", s.Canvas.SceneObject);
        button.RectangleTransform.PlaceFromBottomLeft(200, 0, 100, 100);
        int clicks = 0;
        button.AttachComponent<Button>().OnClick.Subscribe(() => clicks++);
        // The first position is over Box and the second over Button; moving on is what gives Box
        // its exit.
        foreach (var x in new[] { 50f, 250f })
        {
            s.T.Host.Input.SetPointer(new Vector2(x, 50));
            s.T.Host.Input.SetPointerButton(1, true);
            s.T.Host.Step();
            s.T.Host.Input.SetPointerButton(1, false);
            s.T.Host.Step();
        }
        // Unlike a press with button 0, this one has no init entry: button 1 does not announce a
        // drag here.
        Assert.Equal(["Box:enter", "Box:down", "Box:up", "Box:click", "Box:exit"], s.Journal);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Drag_begins_only_after_the_threshold_and_cancels_a_click_on_another_object()
    {
        using var s = new Scene();
        var list = s.Box("List", 0, 0, 400, 400);
        list.FirstComponent<Image>()!.IsPointerTarget = true;
        var button = UIFactory.Create<Image>("Button", list.SceneObject);
        button.RectangleTransform.PlaceFromBottomLeft(10, 10, 100, 100);
        // Handles down and click but no drag events, so a press lands on the button while
        // everything about dragging goes up to List.
        var clicks = button.AttachComponent<ClickCounter>();

        s.Pointer(50, 50, down: true);
        s.Pointer(55, 52);                      // 5.4 px: below the 10 px threshold
        Assert.DoesNotContain("List:begin", s.Journal);
        s.Pointer(50, 50, down: false);
        Assert.Equal(1, clicks.Clicks);

        s.Journal.Clear();
        s.Pointer(50, 50, down: true);
        // 9 px from the press, so still no drag. The distance is measured from where the button
        // went down, not from the last frame, or the next move of 2 px would not start one.
        s.Pointer(50, 59);
        s.Pointer(50, 61);                      // 11 px: the drag starts
        s.Pointer(50, 80);
        s.Pointer(50, 80, down: false);
        // The frame that passes the threshold sends begin and the first drag together, and the
        // move to y = 80 sends the second drag. On release the drop comes before the end.
        // List:down is missing because the button took the press.
        Assert.Equal(["List:init", "List:begin", "List:drag", "List:drag", "List:drop", "List:end"], s.Journal);
        Assert.Equal(1, clicks.Clicks);         // the drag took the press away from the button
    }

    [Fact]
    public void Scroll_goes_to_the_first_handler_up_the_tree_and_escape_cancels_the_selection()
    {
        using var s = new Scene();
        var parent = s.Box("Parent", 0, 0, 400, 400);
        // Has no scroll handler of its own, so the event has to climb to Parent.
        var child = UIFactory.Create<Image>("Child", parent.SceneObject);
        child.RectangleTransform.PlaceFromBottomLeft(0, 0, 10, 10);
        s.T.Host.Input.SetPointer(new Vector2(5, 5));
        s.T.Host.Input.AddScroll(new Vector2(0, 1));
        s.T.Host.Step();
        Assert.Contains("Parent:scroll", s.Journal);

        s.Events.SelectObject(parent.SceneObject);
        s.T.Host.Input.SetKey(Emberkit.Engine.Input.Key.Escape, true);
        s.T.Host.Step();
        // The filter leaves out the enter and scroll entries, but still checks that select and
        // cancel each came once and in this order.
        Assert.Equal(["Parent:select", "Parent:cancel"], s.Journal.Where(j => j is "Parent:select" or "Parent:cancel"));
    }

    [Fact]
    public void Events_can_be_passed_on_by_kind_to_the_objects_below()
    {
        using var s = new Scene();
        var below = s.Box("Below", 0, 0, 100, 100);
        var top = UIFactory.Create<Image>("Top", s.Canvas.SceneObject);
        top.RectangleTransform.PlaceFromBottomLeft(0, 0, 100, 100);
        var hits = s.Events.FindHits(new Vector2(10, 10));
        Assert.Equal("Top", hits[0].SceneObject!.Name);
        // Made by hand with no press behind it: sending an event directly needs neither input nor
        // a frame.
        var data = new PointerData(s.Events) { Position = new Vector2(10, 10) };
        bool delivered = false;
        // Skips Top, the first hit, and stops at the first object that reports the event as
        // handled. The condition assigns delivered on purpose, so its last result is there after
        // the loop.
        foreach (var hit in hits.Skip(1))
            if (delivered = UIEventDispatch.Send(hit.SceneObject, data, UIEventKind.PointerClick)) break;
        Assert.True(delivered);
        Assert.Equal(["Below:click"], s.Journal);
        // Top has only an image and nothing that takes clicks, so Send reports false.
        Assert.False(UIEventDispatch.Send(top.SceneObject, data, UIEventKind.PointerClick));
    }

    [Fact]
    public void Screen_point_to_local_point_works_through_a_camera_canvas()
    {
        using var t = new UITestHost(800, 600);
        var cam = new SceneObject("Camera") { Tag = Camera.MainTag }.AttachComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 3;   // 600 px = 6 world units
        var canvas = UIFactory.CreateCanvas();
        canvas.RenderMode = CanvasRenderMode.CameraPlane;
        canvas.CameraDistance = 5;
        // No frame runs in this test, so the root rectangle has to be brought up to date by hand
        // before its size is read.
        canvas.UpdateRootRect();
        Assert.Equal(new Vector2(800, 600), canvas.RectangleTransform.Size);
        var box = UIFactory.Create<Image>("Box", canvas.SceneObject);
        box.RectangleTransform.PlaceFromBottomLeft(100, 100, 50, 50);

        Assert.True(RectGeometry.ScreenToRectangleLocal(box.RectangleTransform, new Vector2(125, 110), cam, out var local));
        // The local origin is the box's bottom left corner at (100, 100), so the screen point
        // (125, 110) becomes (25, 10).
        UITestHost.Near(new Vector2(25, 10), local, 0.05f);
        var es = new SceneObject("ES").AttachComponent<UIEventRouter>();
        Assert.Equal("Box", es.FindHits(new Vector2(125, 110))[0].SceneObject!.Name);
        // x = 90 is 10 px left of the box.
        Assert.Empty(es.FindHits(new Vector2(90, 110)));
        // The way back: corner 0 is the bottom left one, and the camera must put it on the pixel
        // where the box was placed.
        var screen = cam.WorldToScreen(box.RectangleTransform.CornersInWorld()[0]);
        UITestHost.Near(new Vector2(100, 100), new Vector2(screen.X, screen.Y), 0.05f);
    }
}

public class EventTriggerTests
{
    [Fact]
    public void Trigger_receives_every_kind_and_runs_the_listeners_of_that_kind()
    {
        using var t = new UITestHost(400, 400);
        var canvas = UIFactory.CreateCanvas();
        new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
        var image = UIFactory.Create<Image>("Target", canvas.SceneObject);
        image.RectangleTransform.PlaceFromBottomLeft(0, 0, 100, 100);
        var trigger = image.AttachComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(UIEventKind.PointerClick).Subscribe(d => seen.Add("click"));
        trigger.Add(UIEventKind.Select).Subscribe(d => seen.Add("select"));
        t.Host.Input.SetPointer(new Vector2(50, 50));
        t.Host.Input.SetPointerButton(0, true);
        t.Host.Step();
        t.Host.Input.SetPointerButton(0, false);
        t.Host.Step();
        // The two frames also bring enter, down and up, which leave no trace because nobody
        // subscribed to those kinds.
        Assert.Equal(["click"], seen);   // a trigger is not an interactive control: pressing does not select it
        // True although no drop listener was added: the trigger accepts the event kind whether or
        // not someone listens.
        Assert.True(UIEventDispatch.CanHandle<IDropReceiver>(image.SceneObject));
        UIEventDispatch.Send(image.SceneObject, new UIEventData(null), UIEventKind.Select);
        Assert.Equal(["click", "select"], seen);
    }
}
