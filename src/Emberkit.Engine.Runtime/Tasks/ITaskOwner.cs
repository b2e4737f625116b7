namespace Emberkit.Engine.Tasks;

/// <summary>
/// What resumable tasks and delayed calls can belong to (a behaviour). A task cannot start on an inactive owner,
/// calls wait while their owner is inactive, and both end for good once it is destroyed.
/// </summary>
public interface ITaskOwner
{
    /// <summary>True once the owner has been destroyed.</summary>
    bool IsDestroyed { get; }

    /// <summary>True while the owner is in place and active, so that its tasks may run and its calls fire.</summary>
    bool IsActive { get; }
}
