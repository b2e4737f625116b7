using System.Diagnostics;
using System.Globalization;

namespace Emberkit.Bench.Support;

/// <summary>
/// How busy the machine was over a stretch of a run: the cores in use on average, over every process
/// (from the first line of /proc/stat), the processor time of this process, and that of its child
/// processes that ended meanwhile (the peers run as such). A figure taken while the machine was saturated
/// says more about the machine than about the code.
/// </summary>
public sealed class CpuUse
{
    private readonly long _busy, _total;
    private readonly TimeSpan _own;
    private readonly double _children;
    private readonly long _start = Stopwatch.GetTimestamp();

    private CpuUse()
    {
        (_busy, _total) = ReadStat();
        _own = Process.GetCurrentProcess().TotalProcessorTime;
        _children = ChildSeconds();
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

    /// <summary>"cores busy 11.2; 2.05 core-seconds here, 0.00 in ended child processes" for a run's line.</summary>
    public string Describe()
    {
        var (machine, _) = Cores();
        double own = (Process.GetCurrentProcess().TotalProcessorTime - _own).TotalSeconds;
        double children = ChildSeconds() - _children;
        return string.Create(CultureInfo.InvariantCulture, $"cores busy {machine:0.0}; {own:0.00} core-seconds here, {children:0.00} in ended child processes");
    }

    // Fields 16 and 17 of /proc/self/stat: the user and system time of the children waited for, in ticks of 1/100 s.
    private static double ChildSeconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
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
