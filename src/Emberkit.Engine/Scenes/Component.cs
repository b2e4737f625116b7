using Emberkit.Engine.Core;

namespace Emberkit.Engine.Scenes;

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

    public Transform Transform => SceneObject.Transform;

    public GameHost Host => SceneObject.Host;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public T? FirstComponent<T>() where T : class => SceneObject.FirstComponent<T>();
    public T AttachComponent<T>() where T : Component, new() => SceneObject.AttachComponent<T>();
    public T? FirstComponentBelow<T>(bool includeInactive = false) where T : class => SceneObject.FirstComponentBelow<T>(includeInactive);
    public T? FirstComponentAbove<T>() where T : class => SceneObject.FirstComponentAbove<T>();
    public List<T> AllComponents<T>() where T : class => SceneObject.AllComponents<T>();
    public List<T> AllComponentsBelow<T>(bool includeInactive = false) where T : class => SceneObject.AllComponentsBelow<T>(includeInactive);

    /// <summary>Asks for this component to be destroyed at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <summary>Called right after the component joins its object, before any behaviour step.</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>Carries out the destruction at the end of a frame (behaviours run their steps first).</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
