namespace Emberkit.Engine.Core;

/// <summary>The per-frame steps a behaviour type overrides; the frame loop lists a behaviour only for these.</summary>
[Flags]
public enum FrameSteps
{
    /// <summary>The type overrides no frame step.</summary>
    None = 0,
    /// <summary>The type overrides the per-frame update.</summary>
    Update = 1,
    /// <summary>The type overrides the step that runs after every update of the frame.</summary>
    AfterUpdate = 2,
    /// <summary>The type overrides the fixed-rate step.</summary>
    FixedStep = 4,
    /// <summary>The type overrides every frame step.</summary>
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

    /// <summary>Records one component class as the generator saw it.</summary>
    public ComponentType(Type type, Func<Component>? create, FrameSteps steps, Func<ComponentMembers> members)
    {
        Type = type;
        Create = create;
        Steps = steps;
        _members = members;
    }

    /// <summary>The component class.</summary>
    public Type Type { get; }

    /// <summary>Makes a new instance with the public parameterless constructor; null when the class has none.</summary>
    public Func<Component>? Create { get; }

    /// <summary>The frame steps the class overrides.</summary>
    public FrameSteps Steps { get; }

    /// <summary>The class's methods callable by name and its template fields, built on first use.</summary>
    public ComponentMembers Members => _built ?? Interlocked.CompareExchange(ref _built, _members(), null) ?? _built;

    /// <summary>The class's full name.</summary>
    public override string ToString() => Type.FullName ?? Type.Name;
}
