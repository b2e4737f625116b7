using System.Numerics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Scroll;

namespace Emberkit.Shell.Tests.UI;

/// <summary>Item drags out of a list and the hand-over between nested scroll views, with real pointer drags.</summary>
public sealed class ScrollHelperTests : IDisposable
{
    private readonly RelayHost _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// A vertical list: view 200 x 300 at (100, 100), content 200 x 600 hanging from the view's top,
    /// items 200 x 60 every 70 units from the top ("Item0" spans y 330..390 on screen, "Item1" 260..320).
    /// </summary>
    private (ScrollRectHelper List, RectangleTransform Content) List()
    {
        var view = _r.Box("List", 100, 100, 200, 300);
        var list = view.AttachComponent<ScrollRectHelper>();
        list.Horizontal = false;
        list.Inertia = false;
        list.Movement = ScrollRect.EdgeMode.Clamped;
        var content = _r.Box("Content", 0, 0, 200, 600, view.SceneObject).RectangleTransform;
        content.Place(new(0, 1), new(0, 1), Vector2.Zero, new(200, 600), new(0, 1));
        list.Content = content;
        for (int i = 0; i < 8; i++)
        {
            var item = _r.Box("Item" + i, 0, 0, 200, 60, content.SceneObject).RectangleTransform;
            item.Place(new(0, 1), new(0, 1), new(100, -40 - 70 * i), new(200, 60), new(0.5f, 0.5f));
        }
        list.onDragBegin = _r.Recorder("begin");
        list.onFirstOut = _r.Recorder("firstOut");
        list.onDragOut = _r.Recorder("out");
        list.onDragEnd = _r.Recorder("end");
        return (list, content);
    }

    private void Drag(params (float X, float Y)[] path)
    {
        _r.Pointer(path[0].X, path[0].Y, true);
        foreach (var p in path.Skip(1)) _r.Pointer(p.X, p.Y);
        _r.Pointer(path[^1].X, path[^1].Y, false);
    }

    [Fact]
    public void A_drag_from_the_content_background_only_scrolls()
    {
        var (_, content) = List();
        // From the gap between Item0 and Item1; the drag begins 20 units up, then scrolls 40.
        Drag((200, 325), (200, 345), (200, 365), (240, 385));
        Assert.Equal(["begin data"], _r.Heard());
        Assert.Equal(40, content.AnchorOffset.Y, 0.01);
    }

    [Fact]
    public void Leaving_the_item_through_its_top_first_scrolls_for_the_rest_of_the_drag()
    {
        var (list, content) = List();
        // Item1's top edge is at 320: crossed at 330, then sideways far out of the item.
        Drag((200, 290), (200, 310), (200, 330), (400, 340), (20, 350));
        Assert.Equal(["begin data"], _r.Heard());
        Assert.Equal(40, content.AnchorOffset.Y, 0.01);
        Assert.False(list.isOutUpDown);   // cleared at the end of the drag
    }

    [Fact]
    public void Leaving_sideways_turns_the_drag_into_an_item_drag_and_the_list_stays()
    {
        var (list, content) = List();
        _r.Pointer(200, 290, true);
        _r.Pointer(220, 290);            // past the drag threshold, still inside Item1
        _r.Pointer(240, 300);            // scrolls: the list follows the pointer up by 10
        Assert.Equal(10, content.AnchorOffset.Y, 0.01);

        // A movement reported at (0, 0) changes no flag.
        list.OnDrag(new PointerData(_r.Router) { Position = Vector2.Zero });
        Assert.False(list.isOutLeftRight || list.isOutUpDown);
        _r.Heard();
        float before = content.AnchorOffset.Y;

        _r.Pointer(305, 310);            // past the item's right edge (300)
        _r.Pointer(320, 380);
        Assert.Same(list.curEventData, _r.Router.Pointer);
        _r.Pointer(330, 100, false);
        Assert.Equal(["firstOut Item1", "out data", "out data", "end"], _r.Heard());
        Assert.Equal(before, content.AnchorOffset.Y);
        Assert.Null(list.onDragObject);
        Assert.Null(list.curEventData);
    }

    // Movement per step, which direction is handed over, whether the outer view keeps getting the drag.
    public static TheoryData<float, float, bool, bool> Directions => new()
    {
        { 20, 4, true, true },     // mainly horizontal
        { 4, 20, true, false },    // mainly vertical
        { 15, 15, true, true },    // equal counts as horizontal
        { 4, 20, false, true },
        { 20, 4, false, false },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Nested_views_hand_the_drag_over_by_its_first_direction(float dx, float dy, bool horizontal, bool passed)
    {
        var outerView = _r.Box("Outer", 0, 0, 600, 500);
        var outer = outerView.AttachComponent<ScrollRect>();
        outer.Content = _r.Box("OuterContent", 0, 0, 1200, 1000, outerView.SceneObject).RectangleTransform;
        var innerView = _r.Box("Inner", 100, 100, 300, 300, outer.Content.SceneObject);
        var inner = innerView.AttachComponent<ScrollRect>();
        inner.Content = _r.Box("InnerContent", 0, 0, 600, 600, innerView.SceneObject).RectangleTransform;
        var layers = innerView.AttachComponent<ScrollViewLayers>();
        layers.isHorizontal = horizontal;
        layers.parentScrollRect = outer;

        _r.Pointer(200, 200, true);
        for (int i = 1; i <= 4; i++) _r.Pointer(200 + dx * i, 200 + dy * i);
        Assert.Equal(passed, layers.shouldSendEvent);
        Assert.Equal(passed, inner.Enabled);
        Assert.Equal(passed, outer.IsDragging);   // a view no longer fed got its drag's end at once
        _r.Pointer(200 + dx * 4, 200 + dy * 4, false);
        Assert.False(outer.IsDragging);
    }
}
