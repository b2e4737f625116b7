using Emberkit.Engine.Core;

namespace Emberkit.Engine.Core;

/// <summary>
/// A named node of the scene tree: an own active flag, a parent, ordered children, a transform and the
/// components attached to it.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new();
    private SceneObject? _parent;
    private Scene _scene;
    private bool _isSelfActive = true;
    private bool _isActiveInTree = true;

    /// <summary>Creates a root object in the active scene of the current host.</summary>
    public SceneObject(string name = "New Object") : this(GameHost.RequireCurrent().Scenes.ActiveScene, name) { }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject? parent)
        : this(parent?._scene ?? GameHost.RequireCurrent().Scenes.ActiveScene, name)
    {
        if (parent is not null) SetParent(parent, worldPositionStays: false);
    }

    /// <summary>Creates an object as a root of <paramref name="scene"/>, with a plain transform.</summary>
    public SceneObject(Scene scene, string name)
    {
        _scene = scene;
        Host = scene.Host;
        Name = name;
        var transform = new Transform();
        Transform = transform;
        _components.Add(transform);
        transform.Attach(this);
        scene.AddRoot(this);
    }

    /// <summary>The object's name, used by paths and lookups.</summary>
    public string Name { get; set; }

    /// <summary>A free label the game may set; empty by default, kept by templates.</summary>
    public string Tag { get; set; } = "";

    /// <summary>A free layer number the game may set; 0 by default, kept by templates.</summary>
    public int Layer { get; set; }

    /// <summary>The game host that runs this object.</summary>
    public GameHost Host { get; }

    /// <summary>The object's transform, always its first component.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene this object lives in (that of its root).</summary>
    public Scene Scene => _scene;

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The child objects, in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The number of child objects.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Whether this object itself is set active, whatever its parents are.</summary>
    public bool IsSelfActive => _isSelfActive;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool IsActiveInTree => _isActiveInTree && !IsDestroyed;

    /// <summary>The attached components, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The path from the scene root, "Canvas/Panel/Button".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ---- activity --------------------------------------------------------------------------------

    /// <summary>Sets the object active or inactive; its behaviours and those of its subtree are activated or deactivated to match.</summary>
    public void SetActive(bool active)
    {
        if (_isSelfActive == active) return;
        _isSelfActive = active;
        RefreshHierarchyActive();
    }

    private void RefreshHierarchyActive()
    {
        bool now = _isSelfActive && (_parent?._isActiveInTree ?? true);
        if (now == _isActiveInTree) return;
        _isActiveInTree = now;
        if (now)
        {
            // Parents wake before children, as their steps may prepare what children use.
            Host.Lifecycle.OnObjectActivated(this);
            foreach (var child in _children.ToArray()) child.RefreshHierarchyActive();
        }
        else
        {
            foreach (var child in _children.ToArray()) child.RefreshHierarchyActive();
            Host.Lifecycle.OnObjectDeactivated(this);
        }
    }

    // ---- hierarchy -------------------------------------------------------------------------------

    /// <summary>Moves the object under <paramref name="parent"/> (null makes it a root); by default its world pose is kept. Throws when the parent is its own descendant.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot make '{Name}' a child of its own descendant '{parent!.Name}'");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.WorldScale;

        if (_parent is not null) _parent._children.Remove(this);
        else _scene.RemoveRoot(this);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent._scene, _scene)) MoveToScene(parent._scene);
        }
        else _scene.AddRoot(this);

        if (worldPositionStays) Transform.SetWorldPose(worldPos, worldRot, worldScale);
        Transform.NotifyParentChanged();
        RefreshHierarchyActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (_parent is null && !ReferenceEquals(scene, _scene))
        {
            _scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        _scene = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

    /// <summary>The object's index among its siblings (or among the scene's roots).</summary>
    public int GetIndexInParent() => _parent is not null ? _parent._children.IndexOf(this) : _scene.RootIndexOf(this);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings, clamped to the valid range.</summary>
    public void SetIndexInParent(int index)
    {
        var list = _parent?._children;
        if (list is null) { _scene.SetRootIndex(this, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Transform.NotifyParentChanged();
    }

    /// <summary>Moves the object after all its siblings.</summary>
    public void MoveToLast() => SetIndexInParent(int.MaxValue);

    /// <summary>Moves the object before all its siblings.</summary>
    public void MoveToFirst() => SetIndexInParent(0);

    /// <summary>Finds a descendant by relative path ("a/b/c"); inactive objects are found too.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the subtree (this object first) for an object of that name.</summary>
    public SceneObject? FindInDescendants(string name, bool includeInactive = true)
    {
        if (Name == name && !IsDestroyed && (includeInactive || IsActiveInTree)) return this;
        foreach (var child in _children)
        {
            var hit = child.FindInDescendants(name, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>True when <paramref name="other"/> is this object or one of its ancestors.</summary>
    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p._parent) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>This object and all its descendants, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    internal void DetachChild(SceneObject child) => _children.Remove(child);

    // ---- components ------------------------------------------------------------------------------

    /// <summary>Attaches a new component of type T and returns it; a transform type replaces the plain transform.</summary>
    public T AttachComponent<T>() where T : Component, new() => (T)AttachComponentInstance(new T());

    /// <summary>Attaches a new component of <paramref name="type"/>, which must be a concrete component class with a public parameterless constructor.</summary>
    public Component AttachComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be created", nameof(type));
        var create = ComponentCatalog.Require(type).Create
            ?? throw new ArgumentException($"'{type.Name}' has no public parameterless constructor", nameof(type));
        return AttachComponentInstance(create());
    }

    private Component AttachComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        if (component is Transform transform)
        {
            // A specialised transform (for example a rectangle transform) replaces the plain one in place.
            var old = Transform;
            transform.CopyPoseFrom(old);
            _components[0] = transform;
            Transform = transform;
            transform.Attach(this);
            old.IsDestroyed = true;
            transform.OnAttachedInternal();
            return transform;
        }
        _components.Add(component);
        component.Attach(this);
        component.OnAttachedInternal();
        return component;
    }

    internal void RemoveComponentNow(Component component) => _components.Remove(component);

    /// <summary>The first live component of type T, or null.</summary>
    public T? FirstComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/>, or null.</summary>
    public Component? FirstComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds the first live component of type T; false when there is none.</summary>
    public bool TryFirstComponent<T>(out T component) where T : class
    {
        component = FirstComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of type T, in attach order.</summary>
    public List<T> AllComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or any object below it, or null; inactive objects are skipped unless asked for.</summary>
    public T? FirstComponentBelow<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveInTree) return null;
        var own = FirstComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var hit = child.FirstComponentBelow<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and the objects below it; inactive objects are skipped unless asked for.</summary>
    public List<T> AllComponentsBelow<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActiveInTree) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component of type T, or the nearest ancestor's.</summary>
    public T? FirstComponentAbove<T>() where T : class
    {
        for (var p = this; p is not null; p = p._parent)
        {
            var hit = p.FirstComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    // ---- destruction ------------------------------------------------------------------------------

    /// <summary>Asks for this object and its subtree to be destroyed at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <summary>Keeps this root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossScenes() => Host.Scenes.KeepAcrossScenes(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (!c.IsDestroyed) c.DestroyNow();
        }
        IsDestroyed = true;
        if (_parent is not null) _parent._children.Remove(this);
        else _scene.RemoveRoot(this);
        _components.Clear();
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
