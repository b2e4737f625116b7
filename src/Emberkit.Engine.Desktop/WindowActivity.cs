using Emberkit.Engine.Core;

namespace Emberkit.Engine.Desktop;

/// <summary>
/// Turns the window's focus and minimised state into the host's pause and resume: a window that has lost
/// the focus or is minimised is in the background, as a phone app is when another app comes to the front.
/// Only changes are reported, so the host's behaviours hear one pause and one resume per trip.
/// </summary>
public sealed class WindowActivity
{
    private bool _inBackground;

    /// <summary>Whether the last observation had the window in the background.</summary>
    public bool InBackground => _inBackground;

    /// <summary>Reports a change of the window's state to <paramref name="host"/> as a pause or a resume.</summary>
    public void Observe(GameHost host, bool focused, bool minimised)
    {
        ArgumentNullException.ThrowIfNull(host);
        bool background = !focused || minimised;
        if (background == _inBackground) return;
        _inBackground = background;
        host.SetPaused(background);
    }
}
