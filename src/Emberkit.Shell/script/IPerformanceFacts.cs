namespace Emberkit.Shell.Script;

/// <summary>The device facts the performance rule reads.</summary>
public interface IPerformanceFacts
{
    /// <summary>The PCI vendor id of the graphics device (0x8086 for Intel).</summary>
    int GraphicsVendorId { get; }

    /// <summary>The number of logical processors.</summary>
    int ProcessorCount { get; }

    /// <summary>Graphics memory in megabytes.</summary>
    int GraphicsMemoryMB { get; }

    /// <summary>System memory in megabytes.</summary>
    int SystemMemoryMB { get; }
}
