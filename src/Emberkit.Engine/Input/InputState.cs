using System.Numerics;

namespace Emberkit.Engine.Input;

/// <summary>
/// Pointer, keyboard and text input of the current frame. A platform (the window, or a test) feeds it
/// between frames; game code and the event router read it during the frame. "Pressed"/"Released" are true only
/// in the frame the change happened.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysBefore = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedThisFrame = "";

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerPresent { get; private set; }

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    private Vector2 _pendingScroll;

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typedThisFrame;

    public bool IsPointerButtonHeld(int button) => (uint)button < ButtonCount && _buttons[button];
    public bool WasPointerButtonPressed(int button) => (uint)button < ButtonCount && _buttons[button] && !_buttonsBefore[button];
    public bool WasPointerButtonReleased(int button) => (uint)button < ButtonCount && !_buttons[button] && _buttonsBefore[button];

    public bool IsKeyHeld(Key key) => _keys.Contains(key);
    public bool WasKeyPressed(Key key) => _keys.Contains(key) && !_keysBefore.Contains(key);
    public bool WasKeyReleased(Key key) => !_keys.Contains(key) && _keysBefore.Contains(key);

    public bool AnyKeyPressed => _keys.Any(k => !_keysBefore.Contains(k));

    // ---- feeding (platform side, between frames) ----------------------------------------------

    public void SetPointer(Vector2 position, bool present = true)
    {
        PointerPosition = position;
        PointerPresent = present;
    }

    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button < ButtonCount) _buttons[button] = down;
    }

    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void AddText(string text) => _typed.Append(text);

    /// <summary>
    /// Makes what was fed since the last call the current frame's input. The frame loop calls it at the
    /// start of every frame, before anything reads input.
    /// </summary>
    public void BeginFrame()
    {
        _typedThisFrame = _typed.ToString();
        _typed.Clear();
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }

    /// <summary>Remembers this frame's buttons and keys so next frame's Down/Up can be told apart.</summary>
    public void EndFrame()
    {
        Array.Copy(_buttons, _buttonsBefore, ButtonCount);
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
    }
}
