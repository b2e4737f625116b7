using System.Text.RegularExpressions;
using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Tweening;

/// <summary>Skeleton operations for scripts.</summary>
[ScriptClass]
public static class SkeletonExt
{
    /// <summary>The names of the graphic's animations, in data order, in which <paramref name="regex"/> finds a match.</summary>
    public static List<string> FindAnimations(this SkeletonUIGraphic graphic, string regex)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        ArgumentNullException.ThrowIfNull(regex);
        var pattern = new Regex(regex, RegexOptions.CultureInvariant);
        return graphic.AnimationNames.Where(n => pattern.IsMatch(n)).ToList();
    }

    /// <summary>The animation of that name in the skeleton's data, or nil.</summary>
    public static SkeletonAnimation? FindAnimation(this SkeletonPlayer animation, string name)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return animation.Data?.FindAnimation(name);
    }

    /// <summary>Removes every handler of every event, then clears every track (so clearing calls no removed handler).</summary>
    public static void Clear(this AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ClearHandlers();
        state.ClearTracks();
    }
}
