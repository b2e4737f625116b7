namespace Emberkit.Engine.Web;

/// <summary>Byte counts as people read them in error texts.</summary>
internal static class ByteSizes
{
    /// <summary>"64 MiB (67108864 bytes)" for whole kibibytes, mebibytes or gibibytes, else "1000 bytes".</summary>
    public static string Describe(long bytes)
    {
        foreach (var (unit, size) in Units)
            if (bytes >= size && bytes % size == 0) return $"{bytes / size} {unit} ({bytes} bytes)";
        return $"{bytes} bytes";
    }

    private static readonly (string Unit, long Size)[] Units = [("GiB", 1L << 30), ("MiB", 1L << 20), ("KiB", 1L << 10)];
}
