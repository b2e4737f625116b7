namespace Emberkit.Shell.Script;

/// <summary>The device facts the performance rule reads.</summary>
public interface IPerformanceFacts
{
    int GraphicsVendorId { get; }
    int ProcessorCount { get; }
    int GraphicsMemoryMB { get; }
    int SystemMemoryMB { get; }
}
