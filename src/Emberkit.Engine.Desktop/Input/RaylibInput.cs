using System.Numerics;
using Emberkit.Engine.Input;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Input;

/// <summary>
/// Copies the window's input (polled by Raylib when the previous frame was presented) into the host's
/// input state: pointer in screen pixels with the origin at the bottom-left, buttons 0/1/2 (left, right,
/// middle), keys, typed text and the wheel.
/// </summary>
internal static class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = KeyMap.Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    public static void Feed(InputState input, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsCursorOnScreen());
        for (int b = 0; b < Buttons.Length; b++) input.SetPointerButton(b, Raylib.IsMouseButtonDown(Buttons[b]));

        foreach (var (key, raylibKey) in KeyMap.Pairs) input.SetKey(key, Raylib.IsKeyDown(raylibKey));
        // A key pressed and let go between two polls shows only in the press queue: count it as down
        // for this frame; the next frame finds it up and reports the release.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue((KeyboardKey)k, out var key)) input.SetKey(key, true);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
    }
}
