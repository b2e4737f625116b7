/*
 * Adapts the platform facts to the interface that LuaHelper's device rating reads; each property
 * forwards on every access, so no value is cached here.
 */
using Emberkit.Engine.Platform;

namespace Emberkit.Shell.Script;

/// <summary>Reads the performance facts from the platform facts.</summary>
public sealed class PlatformPerformanceFacts(PlatformFacts facts) : IPerformanceFacts
{
    public int GraphicsVendorId => facts.GraphicsVendorId;
    public int ProcessorCount => facts.ProcessorCount;
    public int GraphicsMemoryMB => facts.GraphicsMemoryMB;
    public int SystemMemoryMB => facts.SystemMemoryMB;
}
