using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Shell.UI.Effects;

/// <summary>Gives the renderer of its object (a world sprite or a scene skeleton) a sorting order when it starts.</summary>
public class SortingOrderHelper : Behaviour
{
    /// <summary>The sorting order given to the renderer; higher draws later, over lower ones.</summary>
    public int sortingorder;

    /// <summary>Kept for templates that set it; the order alone decides.</summary>
    public string layerName = "Default";

    /// <summary>Gives the order to the object's world sprite and skeleton player, whichever it has.</summary>
    protected override void Start()
    {
        if (FirstComponent<WorldSprite>() is { } sprite) sprite.SortingOrder = sortingorder;
        if (FirstComponent<SkeletonPlayer>() is { } skeleton) skeleton.SortingOrder = sortingorder;
    }
}
