using System.Numerics;
using System.Runtime.InteropServices;

namespace Emberkit.Engine.Input;

/// <summary>
/// Pointer, keyboard and text input of the current frame. A platform (the window, or a test) feeds it
/// between frames; game code and the event router read it during the frame. "Pressed"/"Released" are true only
/// in the frame the change happened. Button changes are kept in the order they were fed, with the pointer
/// position of each, so a press and a release that both arrive before one frame still make a click in it
/// (and two quick clicks make two).
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _fedButtons = new bool[ButtonCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private List<PointerButtonChange> _pendingChanges = new();
    private List<PointerButtonChange> _changes = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysBefore = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedThisFrame = "";

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether a pointer is over the window; false once it has left (or on a device without one).</summary>
    public bool PointerPresent { get; private set; }

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    private Vector2 _pendingScroll;

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typedThisFrame;

    /// <summary>Whether the button is down once this frame's changes are applied.</summary>
    public bool IsPointerButtonHeld(int button) => (uint)button < ButtonCount && _buttons[button];
    /// <summary>Whether the button went down at least once this frame.</summary>
    public bool WasPointerButtonPressed(int button) => HasChange(button, down: true);
    /// <summary>Whether the button went up at least once this frame.</summary>
    public bool WasPointerButtonReleased(int button) => HasChange(button, down: false);

    /// <summary>This frame's button changes, oldest first.</summary>
    public ReadOnlySpan<PointerButtonChange> PointerButtonChanges => CollectionsMarshal.AsSpan(_changes);

    private bool HasChange(int button, bool down)
    {
        foreach (var change in PointerButtonChanges)
            if (change.Button == button && change.Down == down) return true;
        return false;
    }

    /// <summary>Whether <paramref name="key"/> is down this frame.</summary>
    public bool IsKeyHeld(Key key) => _keys.Contains(key);
    /// <summary>Whether <paramref name="key"/> went down since the last frame.</summary>
    public bool WasKeyPressed(Key key) => _keys.Contains(key) && !_keysBefore.Contains(key);
    /// <summary>Whether <paramref name="key"/> went up since the last frame.</summary>
    public bool WasKeyReleased(Key key) => !_keys.Contains(key) && _keysBefore.Contains(key);

    /// <summary>Whether any key went down since the last frame.</summary>
    public bool AnyKeyPressed
    {
        get
        {
            foreach (var key in _keys)
                if (!_keysBefore.Contains(key)) return true;
            return false;
        }
    }

    // ---- feeding (platform side, between frames) ----------------------------------------------

    /// <summary>
    /// Feeds the pointer position in screen pixels (origin bottom-left); <paramref name="present"/> false when the
    /// pointer has left the window.
    /// </summary>
    public void SetPointer(Vector2 position, bool present = true)
    {
        PointerPosition = position;
        PointerPresent = present;
    }

    /// <summary>Feeds a button's state; a change is queued for the next frame at the current pointer position.</summary>
    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount || _fedButtons[button] == down) return;
        _fedButtons[button] = down;
        _pendingChanges.Add(new PointerButtonChange(button, down, PointerPosition));
    }

    /// <summary>Feeds a key's state. A key that goes down and up again between two frames is not seen.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>
    /// Adds wheel movement; the sum fed between two frames becomes the next frame's <see cref="ScrollDelta"/>.
    /// </summary>
    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>
    /// Adds typed characters; what was fed between two frames becomes the next frame's <see cref="TypedText"/>.
    /// </summary>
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
        (_changes, _pendingChanges) = (_pendingChanges, _changes);
        _pendingChanges.Clear();
        Array.Copy(_fedButtons, _buttons, ButtonCount);
    }

    /// <summary>Remembers this frame's keys so the next frame can tell presses and releases apart.</summary>
    public void EndFrame()
    {
        _changes.Clear();
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
    }
}
