using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Engine.Input;
using Raylib_cs;

namespace Emberkit.Engine.Desktop.Input;

/// <summary>
/// Collects the window's input between two frames and copies it into the host's input state: pointer in
/// screen pixels with the origin at the bottom-left, buttons 0/1/2 (left, right, middle), keys, typed
/// text and the wheel.
/// </summary>
/// <remarks>
/// Raylib keeps only each button's last state, so a press and a release that arrive in one poll of the
/// system's events (a quick click, a touchpad tap, xdotool) would cancel out. Where the window library's
/// button callback can be reached (<see cref="NativeSymbols"/>), this class puts its own in front of
/// Raylib's and records every change, in order, where the pointer was at that moment; elsewhere it
/// compares the button states of each poll.
/// </remarks>
internal sealed unsafe class RaylibInput
{
    // The process has one window, so one collector receives the callback.
    private static RaylibInput? s_attached;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibCallback;
    private IntPtr _window;

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = KeyMap.Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    private readonly bool[] _buttons = new bool[Buttons.Length];
    // Button changes seen by the polls since the last feed, in window coordinates (origin top-left).
    private readonly List<(int Button, bool Down, Vector2 Position)> _changes = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _wheel;

    /// <summary>Puts the button callback in front of Raylib's once the window is open; without it, polls compare states.</summary>
    public void Attach()
    {
        if (s_attached is not null) return;
        if (NativeSymbols.Find("glfwGetCurrentContext") is not { } current
            || NativeSymbols.Find("glfwSetMouseButtonCallback") is not { } set) return;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)current)();
        if (window == IntPtr.Zero) return;
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set;
        var raylib = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        if (raylib == IntPtr.Zero)
        {
            setCallback(window, IntPtr.Zero);
            return;
        }
        s_raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)raylib;
        s_attached = this;
        _window = window;
        _setCallback = set;
    }

    private IntPtr _setCallback;

    /// <summary>Gives the button callback back to Raylib before the window closes.</summary>
    public void Detach()
    {
        if (!ReferenceEquals(s_attached, this)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)_setCallback)(_window, (IntPtr)s_raylibCallback);
        s_attached = null;
        s_raylibCallback = null;
    }

    /// <summary>True when every button change is recorded by the callback.</summary>
    public bool RecordsEveryChange => ReferenceEquals(s_attached, this);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        s_raylibCallback(window, button, action, mods);
        // 1 is a press, 0 a release; repeats and other buttons are not pointer changes here.
        if (s_attached is { } input && (uint)button < Buttons.Length && action is 0 or 1)
            input._changes.Add((button, action == 1, Raylib.GetMousePosition()));
    }

    /// <summary>Takes in what the last poll of the window's events brought.</summary>
    public void Collect()
    {
        var mouse = Raylib.GetMousePosition();
        for (int b = 0; b < Buttons.Length && !RecordsEveryChange; b++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[b]);
            if (down == _buttons[b]) continue;
            _buttons[b] = down;
            _changes.Add((b, down, mouse));
        }
        // A key pressed and let go between two polls shows only in the press queue: count it as down
        // for the next frame; the frame after finds it up and reports the release.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue((KeyboardKey)k, out var key)) _pressed.Add(key);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _text.Append(char.ConvertFromUtf32(c));

        _wheel += Raylib.GetMouseWheelMoveV();
    }

    /// <summary>Copies everything collected since the last feed into <paramref name="input"/>.</summary>
    public void Feed(InputState input, int screenHeight)
    {
        Collect();
        foreach (var (button, down, at) in _changes)
        {
            input.SetPointer(new Vector2(at.X, screenHeight - at.Y), true);
            input.SetPointerButton(button, down);
        }
        _changes.Clear();
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsCursorOnScreen());

        foreach (var (key, raylibKey) in KeyMap.Pairs) input.SetKey(key, Raylib.IsKeyDown(raylibKey));
        foreach (var key in _pressed) input.SetKey(key, true);
        _pressed.Clear();

        if (_text.Length > 0) input.AddText(_text.ToString());
        _text.Clear();

        if (_wheel != Vector2.Zero) input.AddScroll(_wheel);
        _wheel = Vector2.Zero;
    }
}
