namespace Emberkit.Engine.Scenes;

/// <summary>The per-frame steps a behaviour type overrides; the frame loop lists a behaviour only for these.</summary>
[Flags]
public enum FrameSteps
{
    None = 0,
    Update = 1,
    AfterUpdate = 2,
    FixedStep = 4,
    All = Update | AfterUpdate | FixedStep,
}

/// <summary>
/// What the component generator wrote down about one concrete component class at build time: how to make
/// one, which frame steps it overrides, and (built on first use) its methods callable by name and the
/// fields templates write. Nothing here is looked up by reflection.
/// </summary>
public sealed class ComponentType
{
    private readonly Func<ComponentMembers> _members;
    private ComponentMembers? _built;

    public ComponentType(Type type, Func<Component>? create, FrameSteps steps, Func<ComponentMembers> members)
    {
        Type = type;
        Create = create;
        Steps = steps;
        _members = members;
    }

    public Type Type { get; }

    /// <summary>Makes a new instance with the public parameterless constructor; null when the class has none.</summary>
    public Func<Component>? Create { get; }

    public FrameSteps Steps { get; }

    public ComponentMembers Members => _built ?? Interlocked.CompareExchange(ref _built, _members(), null) ?? _built;

    public override string ToString() => Type.FullName ?? Type.Name;
}
