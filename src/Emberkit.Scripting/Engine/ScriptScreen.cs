/*
 * Passes each property through to the current host's ScreenState, looked up again on every access,
 * so no copy is held here and writes land on the host's own object.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;

namespace Emberkit.Scripting.Engine;

/// <summary>The screen (window) size and settings.</summary>
[ScriptClass("Screen")]
public static class ScriptScreen
{
    private static ScreenState State => GameHost.RequireCurrent().Screen;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
    public static int SleepDelay { get => State.SleepDelay; set => State.SleepDelay = value; }
    public static bool FullScreen { get => State.FullScreen; set => State.FullScreen = value; }
}
