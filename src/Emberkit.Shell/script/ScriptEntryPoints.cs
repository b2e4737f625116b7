namespace Emberkit.Shell.Script;

/// <summary>
/// The names the host calls in the game's scripts. The entry script and <see cref="Main"/> must exist (the
/// start stops without them); the others may be missing and are then skipped with a log line naming them.
/// docs/scripts.md describes the whole contract for game developers.
/// </summary>
public static class ScriptEntryPoints
{
    /// <summary>Run once, at the first end of frame after the runtime starts; defines <see cref="Main"/>.</summary>
    public const string EntryScript = "main.lua";

    /// <summary>Called at the next end of frame with one argument (nil); when it returns the loading screen closes.</summary>
    public const string Main = "Main";

    /// <summary>Called when the runtime manager goes away (the application ends); optional.</summary>
    public const string AppQuit = "AppQuit";

    /// <summary>Called when the publisher SDK reports a logout; optional.</summary>
    public const string Logout = "GF_LOGOUT";
}
