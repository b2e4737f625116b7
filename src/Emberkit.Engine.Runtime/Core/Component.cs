using Emberkit.Engine.Core;

namespace Emberkit.Engine.Core;

/// <summary>
/// A part attached to a scene object. Plain components (transforms, data holders) have no lifecycle;
/// <see cref="Behaviour"/> adds the enable, start and update steps.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The transform of the scene object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The game host that runs this component's scene object.</summary>
    public GameHost Host => SceneObject.Host;

    /// <summary>The name of the scene object this component is attached to; setting it renames the object.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The first component of type T on the same scene object, or null when there is none.</summary>
    public T? FirstComponent<T>() where T : class => SceneObject.FirstComponent<T>();
    /// <summary>Attaches a new component of type T to the same scene object and returns it.</summary>
    public T AttachComponent<T>() where T : Component, new() => SceneObject.AttachComponent<T>();
    /// <summary>The first component of type T on this object or any object below it, or null; inactive objects are skipped unless asked for.</summary>
    public T? FirstComponentBelow<T>(bool includeInactive = false) where T : class => SceneObject.FirstComponentBelow<T>(includeInactive);
    /// <summary>The first component of type T on this object or any of its parents, or null when there is none.</summary>
    public T? FirstComponentAbove<T>() where T : class => SceneObject.FirstComponentAbove<T>();
    /// <summary>Every component of type T on the same scene object, in attach order.</summary>
    public List<T> AllComponents<T>() where T : class => SceneObject.AllComponents<T>();
    /// <summary>Every component of type T on this object and the objects below it; inactive objects are skipped unless asked for.</summary>
    public List<T> AllComponentsBelow<T>(bool includeInactive = false) where T : class => SceneObject.AllComponentsBelow<T>(includeInactive);

    /// <summary>Asks for this component to be destroyed at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <summary>Called right after the component joins its object, before any behaviour step.</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>Carries out the destruction at the end of a frame (behaviours run their steps first).</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    /// <summary>The object's name and the component's class, for logs and the debugger.</summary>
    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
