using Emberkit.Engine.Core;
using Emberkit.Engine.Input;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Engine;

/// <summary>The keyboard as scripts read it this frame (Escape is also the phone's Back key).</summary>
[ScriptClass("Keyboard")]
public static class ScriptKeyboard
{
    private static InputState State => GameHost.RequireCurrent().Input;

    /// <summary>True in the frame the key went down.</summary>
    public static bool WasPressed(Key key) => State.WasKeyPressed(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool WasReleased(Key key) => State.WasKeyReleased(key);

    /// <summary>True while the key is down.</summary>
    public static bool IsHeld(Key key) => State.IsKeyHeld(key);
}
