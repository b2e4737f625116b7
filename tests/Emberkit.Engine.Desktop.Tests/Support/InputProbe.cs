using Emberkit.Engine.Input;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>
/// Prints what the window fed into the host's input, one line per change: "pointer X Y" (screen pixels,
/// origin bottom-left), "screen WxH", "button N down|up", "key NAME down|up", "text T", and "paused" or
/// "resumed" when the host reports the application's pause. Q ends the run; the quit notification prints "quit".
/// </summary>
public sealed class InputProbe : Behaviour
{
    private (int X, int Y) _pointer = (-1, -1);
    private (int W, int H) _screen;

    protected override void Update()
    {
        var input = Host.Input;
        if (Host.Time.FrameCount == 2) Say("ready");
        var screen = (Host.Screen.Width, Host.Screen.Height);
        if (screen != _screen) { _screen = screen; Say($"screen {screen.Width}x{screen.Height}"); }
        var p = ((int)MathF.Round(input.PointerPosition.X), (int)MathF.Round(input.PointerPosition.Y));
        if (input.PointerPresent && p != _pointer) { _pointer = p; Say($"pointer {p.Item1} {p.Item2}"); }
        for (int b = 0; b < 3; b++)
        {
            if (input.WasPointerButtonPressed(b)) Say($"button {b} down");
            if (input.WasPointerButtonReleased(b)) Say($"button {b} up");
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            if (input.WasKeyPressed(key)) Say($"key {key} down");
            if (input.WasKeyReleased(key)) Say($"key {key} up");
        }
        if (input.TypedText.Length > 0) Say($"text {input.TypedText}");
        if (input.ScrollDelta.Y != 0) Say($"scroll {input.ScrollDelta.Y:0}");
        if (input.WasKeyPressed(Key.Q)) Host.Quit();
    }

    protected override void OnPauseChanged(bool paused) => Say(paused ? "paused" : "resumed");

    protected override void OnQuitting() => Say("quit");

    private static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
