/*
 * Plays short pointer gestures against a button inside a list and counts the clicks and drags that
 * result. Each gesture string is split into frames, its words are fed to the host's input, and one
 * Step per frame lets the router turn the queued changes into events. The button counts its own
 * clicks, while an EventRecorder on the list writes drag events into a journal. The second test
 * looks at the input queue directly through a frame hook, without any UI.
 */
using System.Globalization;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Tests.UI;

/// <summary>
/// Button changes fed between two frames keep their order: a press and a release that arrive before one
/// frame make a click in it, two quick clicks make two, and drags and releases elsewhere still cancel.
/// </summary>
public class QuickClickTests
{
    /// <summary>
    /// Frames separated by "|"; in a frame, "d X" presses, "u X" releases and "m X" moves the pointer to
    /// (X, 50). The button covers x 0..100 inside a drag-taking list that covers x 0..400.
    /// </summary>
    public static TheoryData<string, string, int, int> Gestures => new()
    {
        { "press and release in one frame", "d 50 u 50", 1, 0 },
        { "press and release across frames", "d 50 | u 50", 1, 0 },
        { "two clicks in one frame", "d 50 u 50 d 52 u 52", 2, 0 },
        { "a release and the next press in one frame", "d 50 | u 50 d 50 | u 50", 2, 0 },
        { "a drag across frames", "d 50 | m 70 | m 90 | u 90", 0, 1 },
        { "a drag that ends off the button", "d 50 | m 150 | m 250 | u 250", 0, 1 },
        { "a release outside the control, one frame", "d 50 u 250", 0, 0 },
        { "a release outside the control, next frame", "d 50 | u 250", 0, 0 },
        { "a press outside and a release on the control", "d 250 u 50", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Button_clicks_follow_the_order_of_button_changes(string gesture, string frames, int clicks, int drags)
    {
        using var t = new UITestHost(800, 600);
        var canvas = UIFactory.CreateCanvas();
        new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
        var list = UIFactory.Create<Image>("List", canvas.SceneObject);
        list.RectangleTransform.PlaceFromBottomLeft(0, 0, 400, 100);
        var journal = new List<string>();
        // The recorder sits on the list, the button's parent, so a drag that starts on the button
        // is expected to reach it and cancel the click.
        list.AttachComponent<EventRecorder>().Journal = journal;
        var image = UIFactory.Create<Image>("Button", list.SceneObject);
        image.RectangleTransform.PlaceFromBottomLeft(0, 0, 100, 100);
        int clicked = 0;
        image.AttachComponent<Button>().OnClick.Subscribe(() => clicked++);

        var input = t.Host.Input;
        t.Host.Step();
        foreach (var frame in frames.Split('|'))
        {
            var words = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Words come in pairs of action and x position: "d 50 u 50" is read as a press at 50,
            // then a release at 50.
            for (int i = 0; i < words.Length; i += 2)
            {
                // The pointer moves before the button changes, because a change is recorded with
                // the position at that moment.
                input.SetPointer(new Vector2(float.Parse(words[i + 1], CultureInfo.InvariantCulture), 50));
                if (words[i] != "m") input.SetPointerButton(0, words[i] == "d");
            }
            t.Host.Step();
        }
        // One more frame without input, so that a late or repeated event would show in the counts.
        t.Host.Step();

        Assert.True(clicks == clicked, $"{gesture}: {clicked} clicks, expected {clicks}");
        Assert.True(drags == journal.Count(e => e == "List:begin"), $"{gesture}: {string.Join(" ", journal)}");
        // Every drag that began must also have ended, whether or not it ended over the button.
        Assert.Equal(journal.Count(e => e == "List:begin"), journal.Count(e => e == "List:end"));
        Assert.False(input.IsPointerButtonHeld(0));
    }

    [Fact]
    public void A_frame_reports_every_change_in_order_with_its_position_and_the_state_after_them()
    {
        using var t = new UITestHost(100, 100);
        var input = t.Host.Input;
        var seen = new List<string>();
        t.Host.AddFrameHook("probe", () =>
        {
            // Writes button, direction and x: "0v1" is button 0 going down at x 1, and "0^2" is
            // its release at x 2.
            foreach (var c in input.PointerButtonChanges) seen.Add($"{c.Button}{(c.Down ? "v" : "^")}{c.Position.X}");
            seen.Add($"held={input.IsPointerButtonHeld(0)} pressed={input.WasPointerButtonPressed(0)} released={input.WasPointerButtonReleased(0)}");
        });
        input.SetPointer(new Vector2(1, 1));
        input.SetPointerButton(0, true);
        input.SetPointerButton(0, true);   // no change: not repeated
        input.SetPointer(new Vector2(2, 1));
        input.SetPointerButton(0, false);
        input.SetPointerButton(1, true);
        // Button 0 goes down a second time, so the frame ends with it held while both pressed and
        // released are true.
        input.SetPointerButton(0, true);
        t.Host.Step();
        // A frame without new input lists no changes and clears pressed and released, but the
        // button stays held.
        t.Host.Step();
        Assert.Equal(["0v1", "0^2", "1v2", "0v2", "held=True pressed=True released=True", "held=True pressed=False released=False"], seen);
    }
}
