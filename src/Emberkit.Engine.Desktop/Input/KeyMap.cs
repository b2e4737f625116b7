/*
 * Builds the table that links engine keys to Raylib keys once, when the type is initialised.
 * RaylibInput walks it on each feed to poll held keys, and inverts it into a dictionary to
 * translate the press queue.
 */
using Emberkit.Engine.Input;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Input;

/// <summary>Which Raylib key stands for each engine key. Escape is the phone's Back key on a desktop.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each Raylib key may appear only once, because RaylibInput's ToDictionary throws on a
    /// duplicate.
    /// </summary>
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs = Build();

    private static List<(Key, KeyboardKey)> Build()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.BackQuote, KeyboardKey.Grave),
        };
        // The offsets need both enums to number these runs consecutively and in the same order: i
        // = 2 pairs the two C keys.
        for (int i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        // Covers F1 to F12, the last at i = 11.
        for (int i = 0; i < 12; i++) pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return pairs;
    }
}
