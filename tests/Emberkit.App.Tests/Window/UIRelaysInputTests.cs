/*
 * Starts the UIRelaysScene window as a child process, drives it with xdotool and follows it
 * through the lines it prints. Each pointer step waits for its line before the next is sent, so
 * the input cannot run ahead of the window's frames. The child quits by itself once it has printed
 * both "end" and "release".
 */
using System.Globalization;
using System.Numerics;
using S = Emberkit.App.Tests.Window.UIRelaysScene;

namespace Emberkit.App.Tests.Window;

/// <summary>Real pointer input (xdotool) in a window: a long press, and a list item dragged sideways out of its scroll view.</summary>
[Collection(WindowCollection.Name)]
public sealed class UIRelaysInputTests(AppDisplay display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_long_press_and_an_item_dragged_out_of_the_list_reach_their_listeners()
    {
        using var child = ChildProcess.Start(HelperProcess.StartInfo([S.Mode]).OnDisplay(display.Display));
        try
        {
            ChildProcess.WaitForLine(child, "ready", Patience);
            string window = Xdotool.FindWindow(display.Display, S.Title).ToString(CultureInfo.InvariantCulture);
            var seen = new List<string>();
            // Scene points count y up from the bottom, xdotool counts down from the top: Item1's
            // centre (460, 280) is sent as 460, 199.
            void Move(Vector2 at) => Xdotool.Run(display.Display, "mousemove", "--window", window,
                ((int)at.X).ToString(CultureInfo.InvariantCulture), (S.Height - 1 - (int)at.Y).ToString(CultureInfo.InvariantCulture));
            // Lines read while waiting for the expected one are kept in seen, so the last check
            // can still find a stray click or error.
            void Expect(string line) => ChildProcess.WaitForLine(child, l => { seen.Add(l); return l == line; }, Patience, line);

            // Drag Item1 25 pixels within itself, then out past its right edge and on.
            var item = S.ItemCentre(1);
            Move(item);
            Xdotool.Run(display.Display, "mousedown", "1");
            Expect("down Item1");
            Move(item + new Vector2(25, 0));
            Expect("begin");
            // Item1 spans x 360 to 560: the move by 25 stayed inside at 485, this one lands
            // outside at 590.
            Move(item + new Vector2(130, 5));
            Expect("firstOut Item1");
            Move(item + new Vector2(160, 20));
            Expect("out");
            Xdotool.Run(display.Display, "mouseup", "1");
            Expect("end");

            // Hold the button past its delay.
            Move(S.HoldCentre);
            Xdotool.Run(display.Display, "mousedown", "1");
            Expect("longpress");
            Xdotool.Run(display.Display, "mouseup", "1");
            Expect("release");
            Assert.True(child.WaitForExit(30_000), "the window did not close");
            // This holds only what the waits above left unread; seen covers the rest.
            string rest = child.StandardOutput.ReadToEnd();
            Assert.DoesNotContain("click", rest);
            Assert.DoesNotContain("error", rest);
            Assert.DoesNotContain(seen, l => l.StartsWith("error", StringComparison.Ordinal) || l == "click");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }
}
