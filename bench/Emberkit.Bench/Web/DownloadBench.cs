using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Emberkit.Bench.Support;
using Emberkit.Engine.Web;

namespace Emberkit.Bench.Web;

/// <summary>
/// A large file from a local nginx streamed to disk by web requests, against curl on the same file in the same
/// run: one transfer, then ten at once (curl --parallel).
/// </summary>
public sealed class DownloadBench : IBench
{
    public string Name => "download";
    public string Description => "web request file download vs curl (args: [sizeMB=200] [runs=5] [parallel=10])";

    public int Run(string[] args)
    {
        int sizeMb = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int parallel = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        long size = sizeMb * 1024L * 1024L;

        var work = Directory.CreateTempSubdirectory("emberkit-bench-download-").FullName;
        try
        {
            var root = Path.Combine(work, "www");
            var output = Path.Combine(work, "out");
            Directory.CreateDirectory(root);
            Directory.CreateDirectory(output);
            WriteRandomFile(Path.Combine(root, "big.bin"), size);
            using var nginx = Nginx.StartForThroughput(root);
            var url = nginx.BaseUrl + "/big.bin";
            Console.WriteLine($"file {sizeMb} MiB from nginx at {nginx.BaseUrl}, {runs} runs, {Environment.ProcessorCount} cores");

            // Warm up: page cache, JIT, connection pool.
            Curl(output, [url], 1);
            Ours(output, [url]);

            var single = new List<(double Curl, double Ours)>();
            var multi = new List<(double Curl, double Ours)>();
            var urls = Enumerable.Repeat(url, parallel).ToArray();
            for (int run = 0; run < runs; run++)
            {
                // Alternate who goes first so neither always meets a warmer or colder system.
                bool oursFirst = run % 2 == 1;
                double c1 = 0, o1 = 0, cN = 0, oN = 0;
                if (oursFirst) o1 = Ours(output, [url]);
                c1 = Curl(output, [url], 1);
                if (!oursFirst) o1 = Ours(output, [url]);
                if (oursFirst) oN = Ours(output, urls);
                cN = Curl(output, urls, parallel);
                if (!oursFirst) oN = Ours(output, urls);
                single.Add((c1, o1));
                multi.Add((cN, oN));
                Console.WriteLine($"run {run + 1}: single curl {Rate(size, c1)} ours {Rate(size, o1)} | x{parallel} curl {Rate(size * parallel, cN)} ours {Rate(size * parallel, oN)}");
            }

            // For context: curl with no disk at all, the ceiling the local connection allows.
            var network = Enumerable.Range(0, runs).Select(_ => Curl(NoDisk, [url], 1)).ToList();
            Console.WriteLine($"single curl to /dev/null (no disk): median {Rate(size, Stats.Median(network))}");
            Report("single", size, single);
            Report($"parallel x{parallel}", size * parallel, multi);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Report(string label, long bytes, List<(double Curl, double Ours)> runs)
    {
        double curl = Stats.Median(runs.Select(r => r.Curl));
        double ours = Stats.Median(runs.Select(r => r.Ours));
        // Both values are times, so curl's goes on top to give a ratio of speeds: curl 2.0 s and
        // ours 2.5 s print 80.0%, and above 100% ours is faster.
        Console.WriteLine($"{label}: median curl {Rate(bytes, curl)} ours {Rate(bytes, ours)} -> ours/curl {curl / ours * 100:0.0}%");
    }

    /// <summary>
    /// Decimal megabytes, although the file size is given in MiB: 209,715,200 bytes in 0.5 s print
    /// as 419 MB/s.
    /// </summary>
    private static string Rate(long bytes, double seconds) => $"{bytes / seconds / 1e6,7:0} MB/s";

    /// <summary>
    /// Runs one curl process per URL, all at once (curl's own --parallel runs every transfer on one thread,
    /// which caps it far below the machine), and returns the seconds until the last one ended.
    /// </summary>
    private static double Curl(string output, string[] urls, int parallel)
    {
        Clear(output);
        var clock = Stopwatch.StartNew();
        var processes = new List<Process>();
        for (int first = 0; first < urls.Length; first += Math.Max(1, urls.Length / parallel))
        {
            var arguments = new List<string> { "-s", "-f", "--no-progress-meter" };
            for (int i = first; i < Math.Min(urls.Length, first + Math.Max(1, urls.Length / parallel)); i++)
                arguments.AddRange(["-o", output == NoDisk ? NoDisk : Path.Combine(output, $"curl{i}.bin"), urls[i]]);
            processes.Add(Process.Start(new ProcessStartInfo("curl", arguments) { UseShellExecute = false })!);
        }
        foreach (var curl in processes)
        {
            curl.WaitForExit();
            if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        }
        double seconds = clock.Elapsed.TotalSeconds;
        foreach (var curl in processes) curl.Dispose();
        return seconds;
    }

    /// <summary>Downloads the URLs at once with web requests streamed to files and returns the seconds it took.</summary>
    private static double Ours(string output, string[] urls)
    {
        Clear(output);
        using var connections = new HttpConnectionPool(new ServerCertificateCheck());
        var clock = Stopwatch.StartNew();
        var requests = urls.Select((u, i) => new WebRequest(u) { SaveToFile = Path.Combine(output, $"ours{i}.bin"), TimeoutSeconds = 55 }.Send(null, connections)).ToList();
        foreach (var r in requests)
        {
            r.Wait();
            if (r.Status != WebRequestStatus.Success) throw new InvalidOperationException($"download failed: {r.Error}");
        }
        double seconds = clock.Elapsed.TotalSeconds;
        foreach (var r in requests) r.Release();
        return seconds;
    }

    private const string NoDisk = "/dev/null";

    private static void Clear(string folder)
    {
        // The null device is not a folder, and listing its files would throw.
        if (folder == NoDisk) return;
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
    }

    private static void WriteRandomFile(string path, long size)
    {
        var block = new byte[1 << 20];
        RandomNumberGenerator.Fill(block);
        using var file = File.Create(path);
        for (long written = 0; written < size; written += block.Length)
        {
            // Changes one byte per block so that neighbouring blocks differ without drawing new
            // random data for each.
            block[0]++;
            // The last write is cut to what is left, so the file has exactly the requested size
            // even when that is no multiple of 1 MiB.
            file.Write(block, 0, (int)Math.Min(block.Length, size - written));
        }
    }
}
