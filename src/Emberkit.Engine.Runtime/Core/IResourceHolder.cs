namespace Emberkit.Engine.Core;

/// <summary>
/// A part of the engine that keeps copies of resources outside managed memory (pictures uploaded to the
/// graphics card, for one) and can let go of the copies whose resource nothing holds any more.
/// </summary>
public interface IResourceHolder
{
    /// <summary>Frees the copies of resources that have been collected or released.</summary>
    void FreeUnused();
}
