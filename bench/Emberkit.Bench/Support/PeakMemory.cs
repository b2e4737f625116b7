using System.Globalization;

namespace Emberkit.Bench.Support;

/// <summary>
/// Watches a running process's memory from /proc/PID/status on a background thread: the peak resident
/// set (VmHWM, which the kernel keeps, so no peak between two looks is missed) and the current one
/// (VmRSS). The last look before the process ends is kept.
/// </summary>
public sealed class PeakMemory : IDisposable
{
    private readonly int _pid;
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _peakKb, _residentKb, _largestResidentKb;

    public PeakMemory(int pid)
    {
        _pid = pid;
        _thread = new Thread(Watch) { IsBackground = true, Name = "peak memory" };
        _thread.Start();
    }

    /// <summary>VmHWM at the last look, in kB.</summary>
    public long PeakKb => Interlocked.Read(ref _peakKb);

    /// <summary>The largest VmRSS seen.</summary>
    public long LargestResidentKb => Interlocked.Read(ref _largestResidentKb);

    /// <summary>VmRSS at the last look, in kB.</summary>
    public long ResidentKb => Interlocked.Read(ref _residentKb);

    /// <summary>Takes one look now (call it just before ending the process) and returns VmHWM in kB.</summary>
    public long LookNow()
    {
        Look();
        return PeakKb;
    }

    private void Watch()
    {
        while (!_stop && Look()) Thread.Sleep(10);
    }

    private bool Look()
    {
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{_pid}/status"); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        long hwm = Field(lines, "VmHWM:"), rss = Field(lines, "VmRSS:");
        if (hwm <= 0) return false; // a zombie has no memory left to report
        Interlocked.Exchange(ref _peakKb, Math.Max(hwm, PeakKb));
        Interlocked.Exchange(ref _residentKb, rss);
        Interlocked.Exchange(ref _largestResidentKb, Math.Max(rss, LargestResidentKb));
        return true;
    }

    private static long Field(string[] lines, string name)
    {
        foreach (var line in lines)
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    /// <summary>Open file descriptors and threads of the process now (0, 0 once it has gone).</summary>
    public (int Files, int Threads) Handles()
    {
        try
        {
            int files = Directory.GetFileSystemEntries($"/proc/{_pid}/fd").Length;
            int threads = Directory.GetDirectories($"/proc/{_pid}/task").Length;
            return (files, threads);
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    /// <summary>kB as "123.4 MB" (MiB, as the kernel counts).</summary>
    public static string Mb(long kb) => $"{kb / 1024.0:0.0} MB";
}
