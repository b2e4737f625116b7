/*
 * Checks how a vertical ScrollRect moves its content when a position is set, when the pointer
 * drags it, after release and when it is drawn. Each test builds a View, which puts content 1000
 * px tall into a viewport of 200 px, so 800 px are hidden and AnchorOffset.Y goes from 0 at the
 * top to 800 at the bottom. Input is set between frames, and T.Host.Step then lets the UI act on
 * it. View owns the host, so each test disposes it.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

public class ScrollRectTests
{
    private sealed class View : IDisposable
    {
        public readonly UITestHost T = new(800, 600);
        public readonly ScrollRect Scroll;
        public readonly RectangleTransform Content;
        public readonly List<Vector2> Values = new();

        public View(ScrollRect.EdgeMode movement)
        {
            var canvas = UIFactory.CreateCanvas();
            new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
            var image = UIFactory.Create<Image>("Scroll View", canvas.SceneObject);
            image.RectangleTransform.PlaceFromBottomLeft(100, 100, 200, 200);
            Scroll = image.AttachComponent<ScrollRect>();
            Scroll.Horizontal = false;
            Scroll.Movement = movement;
            Scroll.Inertia = false;
            Content = (RectangleTransform)UIFactory.CreateObject("Content", image.SceneObject).Transform;
            // 1000 tall, top edge at the view's top.
            Content.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(0.5f, 1));
            Scroll.Content = Content;
            Scroll.OnValueChanged.Subscribe(Values.Add);
            T.Host.Step();
        }

        /// <summary>
        /// Presses in one frame, moves in equal parts with a frame for each, and releases in a last
        /// frame, at x = 200 in the middle of the viewport. The number of steps changes the result:
        /// the move that starts the drag does not scroll, so 110 px in 4 steps scroll 82.5 px.
        /// </summary>
        public void Drag(float fromY, float toY, int steps = 4)
        {
            var input = T.Host.Input;
            input.SetPointer(new Vector2(200, fromY));
            input.SetPointerButton(0, true);
            T.Host.Step();
            for (int i = 1; i <= steps; i++)
            {
                input.SetPointer(new Vector2(200, fromY + (toY - fromY) * i / steps));
                T.Host.Step();
            }
            input.SetPointerButton(0, false);
            T.Host.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Normalised_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        using var v = new View(ScrollRect.EdgeMode.Clamped);
        Assert.Equal(1, v.Scroll.VerticalNormalizedPosition, 3);
        v.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, v.Content.AnchorOffset.Y, 2);   // 1000 - 200 hidden
        // The position counts from the bottom, so the offset is (1 - 0.25) * 800 = 600.
        v.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(600, v.Content.AnchorOffset.Y, 2);
        v.T.Host.Step();
        Assert.Equal(0.25f, v.Values[^1].Y, 3);
    }

    [Fact]
    public void Clamped_drag_stops_at_the_edge()
    {
        using var v = new View(ScrollRect.EdgeMode.Clamped);
        v.Drag(200, 150);                                      // pulling down past the top: nothing moves
        Assert.Equal(0, v.Content.AnchorOffset.Y, 2);
        v.Drag(150, 260);                                      // pushing up scrolls, from where the drag began (27.5 px in)
        Assert.Equal(110 - 27.5f, v.Content.AnchorOffset.Y, 2);
        // Each drag moves twice by 90 px and only the second move scrolls, so ten drags ask for
        // 900 px on top of the 82.5 already there, more than the 800 that exist.
        for (int i = 0; i < 10; i++) v.Drag(110, 290, steps: 2);
        Assert.Equal(800, v.Content.AnchorOffset.Y, 2);    // never past the bottom
        Assert.Equal(0, v.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_drag_overshoots_less_than_the_pointer_and_springs_back()
    {
        using var v = new View(ScrollRect.EdgeMode.Elastic);
        var input = v.T.Host.Input;
        input.SetPointer(new Vector2(200, 250));
        input.SetPointerButton(0, true);
        v.T.Host.Step();
        input.SetPointer(new Vector2(200, 240));
        v.T.Host.Step();
        input.SetPointer(new Vector2(200, 150));               // 100 px down past the top
        v.T.Host.Step();
        float overshoot = v.Content.AnchorOffset.Y;
        Assert.InRange(overshoot, -99, -10);                   // rubber band: less than the pointer moved
        input.SetPointerButton(0, false);
        v.T.Host.Step();
        v.T.Host.RunSeconds(1);
        // Precision 0 rounds to whole pixels, so the spring may still be a fraction of a pixel
        // away.
        Assert.Equal(0, v.Content.AnchorOffset.Y, 0);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_release_and_slows_down()
    {
        using var v = new View(ScrollRect.EdgeMode.Clamped);
        v.Scroll.Inertia = true;
        v.Drag(110, 200, steps: 3);
        // Drag has already run the release frame, so whatever the next step adds is coasting and
        // not pointer movement.
        float atRelease = v.Content.AnchorOffset.Y;
        v.T.Host.Step();
        float moved1 = v.Content.AnchorOffset.Y - atRelease;
        Assert.True(moved1 > 0, "coasting after release");
        v.T.Host.RunSeconds(5);
        // The comparison is exact: the velocity has to become zero, not just very small.
        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
    }

    [Fact]
    public void Viewport_clips_the_content_in_the_draw_list()
    {
        using var v = new View(ScrollRect.EdgeMode.Clamped);
        var item = UIFactory.Create<Image>("Item", v.Content.SceneObject);
        // At 300 px the item is taller than the viewport, so part of it has to be cut off.
        item.RectangleTransform.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 300), new Vector2(0.5f, 1));
        var list = v.T.Draw();
        Assert.Contains(list.Commands, c => c.Clip == new Mathematics.Rect(100, 100, 200, 200));
    }
}
