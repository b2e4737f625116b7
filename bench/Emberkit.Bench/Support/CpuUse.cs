using System.Diagnostics;
using System.Globalization;

namespace Emberkit.Bench.Support;

/// <summary>
/// How busy the machine was over a stretch of a run: the cores in use on average, over every process
/// (from the first line of /proc/stat), and the processor time of this process alone. A figure taken
/// while the machine was saturated says more about the machine than about the code.
/// </summary>
public sealed class CpuUse
{
    private readonly long _busy, _total;
    private readonly TimeSpan _own;
    private readonly long _start = Stopwatch.GetTimestamp();

    private CpuUse()
    {
        (_busy, _total) = ReadStat();
        _own = Process.GetCurrentProcess().TotalProcessorTime;
    }

    /// <summary>Starts watching from now.</summary>
    public static CpuUse Start() => new();

    /// <summary>The cores busy on average since the start, machine-wide and in this process; NaN where /proc is missing.</summary>
    public (double Machine, double Own) Cores()
    {
        double seconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        var (busy, total) = ReadStat();
        double own = (Process.GetCurrentProcess().TotalProcessorTime - _own).TotalSeconds / seconds;
        double machine = total > _total ? (double)(busy - _busy) / (total - _total) * Environment.ProcessorCount : double.NaN;
        return (machine, own);
    }

    /// <summary>"cores busy 11.2 (this process 6.1)" for a run's line.</summary>
    public string Describe()
    {
        var (machine, own) = Cores();
        return string.Create(CultureInfo.InvariantCulture, $"cores busy {machine:0.0} (this process {own:0.0})");
    }

    // The first line of /proc/stat: "cpu user nice system idle iowait irq softirq steal ..." in ticks.
    private static (long Busy, long Total) ReadStat()
    {
        try
        {
            using var reader = new StreamReader("/proc/stat");
            var fields = (reader.ReadLine() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long total = 0, idle = 0;
            for (int i = 1; i < fields.Length && i <= 8; i++)
            {
                long value = long.Parse(fields[i], CultureInfo.InvariantCulture);
                total += value;
                if (i is 4 or 5) idle += value;
            }
            return (total - idle, total);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return (0, 0);
        }
    }
}
