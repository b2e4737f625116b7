using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies down the tree, and it can make everything below it
/// non-interactable or transparent to pointer raycasts. <see cref="IgnoreParentGroups"/> starts afresh.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>
    /// A canvas group on no object yet; scripts add one to an object with obj:AttachComponent("CanvasGroup").
    /// </summary>
    public CanvasGroup() { }

    /// <summary>Multiplies the opacity of everything below, from 0 to 1; 1 by default.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Whether the controls below may be interactable; true by default.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the graphics below can be hit by pointer raycasts; true by default.</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>Whether the group ignores the groups above it, starting afresh; false by default.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>
    /// Whether the object is interactable as far as the groups on it and above it say (an interactive control asks this).
    /// </summary>
    public static bool AllowsInteraction(Core.SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (c is not CanvasGroup g || !g.IsEnabledInTree) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
