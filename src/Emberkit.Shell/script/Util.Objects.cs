using Emberkit.Engine.Core;

namespace Emberkit.Shell.Script;

public partial class Util
{
    /// <summary>A Util object for scripts that call Util(); it holds nothing, as every member of Util is class-wide.</summary>
    public Util() { }

    /// <summary>Sets the object's own active flag, only when it differs (so no activation events fire for nothing).</summary>
    public static void SetActive(SceneObject go, bool isAcitve)
    {
        if (go.IsSelfActive != isAcitve) go.SetActive(isAcitve);
    }

    /// <summary>The object at the relative path <paramref name="subnode"/> ("a/b") below <paramref name="go"/>, or nil.</summary>
    public static SceneObject? Child(SceneObject go, string subnode) => go.Find(subnode);

    /// <summary>The object at the relative path <paramref name="subnode"/> below the transform's object, or nil.</summary>
    public static SceneObject? Child(Transform go, string subnode) => Child(go.SceneObject, subnode);

    /// <summary>The same lookup from <paramref name="go"/>'s parent, so siblings are found; nil for an object without a parent.</summary>
    public static SceneObject? Peer(SceneObject go, string subnode) => go.Parent?.Find(subnode);

    /// <summary>The same lookup from the parent of the transform's object.</summary>
    public static SceneObject? Peer(Transform go, string subnode) => Peer(go.SceneObject, subnode);

    /// <summary>
    /// Destroys every child of a live transform's object, from the last to the first. Destruction is
    /// deferred, so the children go at the end of the frame and the loop sees them all.
    /// </summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null || go.IsDestroyed) return;
        var node = go.SceneObject;
        for (int i = node.ChildCount - 1; i >= 0; i--) node.Host.Destroy(node.GetChild(i));
    }
}
