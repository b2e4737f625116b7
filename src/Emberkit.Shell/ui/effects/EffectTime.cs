using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Shell.UI.Effects;

/// <summary>
/// An effect that hides itself: <see cref="effectTime"/> seconds after it is shown (when above 0) its
/// object is deactivated, and it deactivates its object whenever it is disabled (also when a parent is),
/// so showing it again takes an explicit activation.
/// </summary>
public class EffectTime : Behaviour
{
    /// <summary>Lifetime in seconds after the effect is shown; 0 keeps it until it is hidden.</summary>
    public float effectTime;

    /// <summary>Starts the countdown of <see cref="effectTime"/> seconds of game time, when above 0.</summary>
    protected override void OnActivated()
    {
        if (effectTime > 0) StartTask(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(effectTime);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Deactivates the object too, so a disabled parent leaves the effect hidden when it comes back.
    /// </summary>
    protected override void OnDeactivated()
    {
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
    }
}
