using Emberkit.Engine.Platform;

namespace Emberkit.Shell.Script;

/// <summary>Reads the performance facts from the platform facts.</summary>
public sealed class PlatformPerformanceFacts(PlatformFacts facts) : IPerformanceFacts
{
    /// <inheritdoc/>
    public int GraphicsVendorId => facts.GraphicsVendorId;
    /// <inheritdoc/>
    public int ProcessorCount => facts.ProcessorCount;
    /// <inheritdoc/>
    public int GraphicsMemoryMB => facts.GraphicsMemoryMB;
    /// <inheritdoc/>
    public int SystemMemoryMB => facts.SystemMemoryMB;
}
