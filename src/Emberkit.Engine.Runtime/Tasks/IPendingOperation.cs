namespace Emberkit.Engine.Tasks;

/// <summary>
/// Anything that completes later (a web request, an asynchronous load). A resumable task that yields one
/// is resumed on the first frame after <see cref="IsDone"/> turns true.
/// </summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has finished, whatever its outcome.</summary>
    bool IsDone { get; }
}
