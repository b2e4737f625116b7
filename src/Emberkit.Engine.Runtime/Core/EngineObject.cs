namespace Emberkit.Engine.Core;

/// <summary>
/// Base of scene objects and components. Once destroyed (at the end of the frame that asked for it) an
/// engine object compares equal to null with <c>==</c>, so holders of stale references see it as absent.
/// Pattern matching (<c>is null</c>) bypasses this; use <see cref="IsAlive"/> where the difference matters.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    /// <summary>Gives the object the next instance id of the process.</summary>
    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    /// <summary>A number no other engine object of this process has, counted from 1; also the hash code.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has really been destroyed (not merely scheduled).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Whether <paramref name="o"/> is not null and not yet destroyed; an object whose destroy is pending still
    /// counts as alive.
    /// </summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Reference equality, except that a destroyed object equals null and every other destroyed object.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.IsDestroyed;
        bool bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    /// <summary>The opposite of <c>==</c>: a destroyed object is not unequal to null.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Plain reference equality; unlike <c>==</c>, it does not treat a destroyed object as null.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>The <see cref="InstanceId"/>.</summary>
    public override int GetHashCode() => InstanceId;
}
