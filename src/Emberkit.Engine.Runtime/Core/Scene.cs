using Emberkit.Engine.Core;

namespace Emberkit.Engine.Core;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    /// <summary>The name the scene was loaded or created under.</summary>
    public string Name { get; }

    /// <summary>The game host that owns this scene.</summary>
    public GameHost Host { get; }

    /// <summary>True until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects, in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Finds an object by name, or by a path whose first part is a root ("Canvas/Panel").</summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName || root.IsDestroyed) continue;
                var hit = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (hit is not null && (includeInactive || hit.IsActiveInTree)) return hit;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var hit = root.FindInDescendants(nameOrPath, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}
