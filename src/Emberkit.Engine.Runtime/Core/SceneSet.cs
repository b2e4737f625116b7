using Emberkit.Engine.Core;

namespace Emberkit.Engine.Core;

/// <summary>
/// The loaded scenes: one active scene, additive ones, and a hidden scene for objects kept across loads.
/// Scenes are built by code registered under a name.
/// </summary>
public sealed class SceneSet
{
    private readonly GameHost _host;
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal SceneSet(GameHost host)
    {
        _host = host;
        Persistent = new Scene(host, "KeptAcrossScenes");
        ActiveScene = new Scene(host, "Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects join; an empty "Untitled" scene when nothing else is loaded.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene changes.</summary>
    public Scene Persistent { get; }

    /// <summary>Every loaded scene in load order, the kept objects' scene excluded.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene is built and loaded.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised after a scene is unloaded and its objects destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers the code that builds the scene named <paramref name="name"/>, replacing any earlier builder.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Replaces every loaded scene by a new one built by the builder registered under <paramref name="name"/>.
    /// The old scenes' objects are destroyed at once (their destroy steps run); kept objects stay.
    /// </summary>
    public Scene Load(string name, bool additive = false)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        if (!additive)
            foreach (var old in _loaded.ToArray()) Unload(old);
        var scene = new Scene(_host, name);
        _loaded.Add(scene);
        if (!additive || ActiveScene is { IsLoaded: false }) ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Creates an empty scene and makes it active (useful for tests and tools).</summary>
    public Scene CreateEmpty(string name)
    {
        var scene = new Scene(_host, name);
        _loaded.Add(scene);
        ActiveScene = scene;
        return scene;
    }

    /// <summary>Destroys the scene's objects at once and removes it; another loaded scene (or a new empty one) becomes active if it was.</summary>
    public void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : CreateEmpty("Untitled");
        SceneUnloaded?.Invoke(scene);
    }

    internal void KeepAcrossScenes(SceneObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        root.MoveToScene(Persistent);
    }

    /// <summary>Finds an object by name (or root path) in every loaded scene, the kept objects included.</summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        foreach (var scene in _loaded)
        {
            var hit = scene.Find(nameOrPath, includeInactive);
            if (hit is not null) return hit;
        }
        return Persistent.Find(nameOrPath, includeInactive);
    }

    /// <summary>The root objects of every loaded scene, then those kept across scenes.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var scene in _loaded)
            foreach (var root in scene.RootObjects.ToArray()) yield return root;
        foreach (var root in Persistent.RootObjects.ToArray()) yield return root;
    }

    /// <summary>The first live component of type T anywhere in the loaded scenes.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            var hit = root.FirstComponentBelow<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of type T anywhere in the loaded scenes, the kept objects included.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) list.AddRange(root.AllComponentsBelow<T>(includeInactive));
        return list;
    }
}
