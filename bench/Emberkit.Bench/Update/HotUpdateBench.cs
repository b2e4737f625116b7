using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Emberkit.Bench.Support;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Bench.Update;

/// <summary>
/// The game manager's update chain in a headless shell run against a local nginx, each part beside its
/// peer in the same run: a large update (MD5 of every file checked) against ten curl processes fetching
/// the same files at once; many small files, unpaced and at 60 frames per second; and the first-start
/// unpacking of a large built-in copy against cp -r of the same tree.
/// </summary>
public sealed class HotUpdateBench : IBench
{
    public string Name => "hot-update";
    public string Description => "update chain vs ten curl processes, small files, unpacking vs cp -r (args: [part=all|big|small|unpack] [runs=3])";

    public int Run(string[] args)
    {
        string part = args.Length > 0 ? args[0] : "all";
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        Console.WriteLine($"{Environment.ProcessorCount} cores, {runs} runs per part");
        // 10 << 20 is 10 MiB, so this part moves 100 x 10,485,760 bytes per download, printed as
        // 1.05 GB.
        if (part is "all" or "big") Big(runs, files: 100, size: 10 << 20);
        if (part is "all" or "small") Small(runs, files: 10_000, size: 4096);
        if (part is "all" or "unpack") Unpack(runs, files: 50, size: 10 << 20);
        return 0;
    }

    // ---- the parts ------------------------------------------------------------------------------

    private static void Big(int runs, int files, int size)
    {
        using var work = new Work();
        var names = work.Publish(files, size);
        using var nginx = Nginx.StartForThroughput(work.Server);
        long bytes = (long)files * size;
        Console.WriteLine($"big: {files} files of {size >> 20} MiB ({bytes / 1e9:0.00} GB)");
        WarmUp(work, nginx);
        var ours = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        var curl = new List<double>();
        var hashes = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            // Alternate who goes first, so neither always meets a warmer or colder machine.
            bool oursFirst = run % 2 == 1;
            var cpu = new Dictionary<string, string>();
            if (oursFirst) Ours();
            Measure("curl", () => curl.Add(TenCurls(nginx.BaseUrl, names, work.CurlFolder)));
            Measure("hash", () => hashes.Add(TenHashers(work.ServerFiles(names))));
            if (!oursFirst) Ours();
            Console.WriteLine($"  run {run + 1} (load {Load()}): update chain {Rate(bytes, ours[false][^1])} unpaced ({cpu["unpaced"]}), "
                + $"{Rate(bytes, ours[true][^1])} at 60 fps ({cpu["paced"]}); ten curl processes {Rate(bytes, curl[^1])} ({cpu["curl"]}); "
                + $"ten MD5 threads alone {Rate(bytes, hashes[^1])} ({cpu["hash"]})");

            void Ours()
            {
                Measure("unpaced", () => ours[false].Add(work.Update(nginx.BaseUrl, paced: false).Installed));
                Measure("paced", () => ours[true].Add(work.Update(nginx.BaseUrl, paced: true).Installed));
            }

            void Measure(string what, Action step)
            {
                var watch = CpuUse.Start();
                step();
                cpu[what] = watch.Describe();
            }
        }
        double c = Stats.Median(curl), h = Stats.Median(hashes);
        foreach (bool paced in new[] { false, true })
        {
            double o = Stats.Median(ours[paced]);
            Console.WriteLine($"big {(paced ? "at 60 fps" : "unpaced")}: median update chain {Rate(bytes, o)}, ten curl {Rate(bytes, c)} -> {c / o:0.00}x");
        }
        Console.WriteLine($"big: ten MD5 threads alone, each hashing its tenth of the files from the page cache: median {Rate(bytes, h)} -> {c / h:0.00}x of ten curl");
    }

    private static void Small(int runs, int files, int size)
    {
        using var work = new Work();
        var names = work.Publish(files, size);
        using var nginx = Nginx.StartForThroughput(work.Server);
        Console.WriteLine($"small: {files} files of {size} bytes");
        WarmUp(work, nginx);
        var curl = new List<double>();
        var rates = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        for (int run = 0; run < runs; run++)
            foreach (bool paced in new[] { false, true })
            {
                curl.Add(files / TenCurls(nginx.BaseUrl, names, work.CurlFolder));
                var r = work.Update(nginx.BaseUrl, paced);
                rates[paced].Add(files / r.Installed);
                Console.WriteLine($"  run {run + 1} {(paced ? "60 fps" : "unpaced")}: {files / r.Installed:0} files/s ({files / r.Seconds:0} to \"UpdateEnd\"), {r.Frames} frames ({files / (double)r.Frames:0.0} files per frame); ten curl processes {curl[^1]:0} files/s");
            }
        double c = Stats.Median(curl);
        foreach (bool paced in new[] { false, true })
        {
            double o = Stats.Median(rates[paced]);
            Console.WriteLine($"small {(paced ? "at 60 fps" : "unpaced")}: median {o:0} files/s, ten curl {c:0} files/s -> {o / c:0.00}x");
        }
    }

    private static void Unpack(int runs, int files, int size)
    {
        using var work = new Work();
        // Replaces the one-file built-in copy that the Work constructor wrote.
        work.FillBuiltIn(files, size);
        long bytes = (long)files * size;
        Console.WriteLine($"unpack: built-in copy of {files} files of {size >> 20} MiB ({bytes / 1e6:0} MB)");
        var ours = new List<double>();
        var cp = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            bool oursFirst = run % 2 == 1;
            if (oursFirst) ours.Add(work.Unpack());
            // The folder for curl's downloads doubles as the target of cp, as no curl runs in this
            // part.
            cp.Add(CopyTree(work.BuiltIn, work.CurlFolder));
            if (!oursFirst) ours.Add(work.Unpack());
            Console.WriteLine($"  run {run + 1}: unpacking {Rate(bytes, ours[^1])}, cp -r {Rate(bytes, cp[^1])}");
        }
        double o = Stats.Median(ours), c = Stats.Median(cp);
        Console.WriteLine($"unpack: median unpacking {Rate(bytes, o)}, cp -r {Rate(bytes, c)} -> {c / o * 100:0}% of cp -r");
    }

    /// <summary>
    /// One update before the measured ones, untimed: the published app runs precompiled code from its first
    /// frame, while this process would otherwise time the JIT's first, unoptimised tiers.
    /// </summary>
    private static void WarmUp(Work work, Nginx nginx)
    {
        var r = work.Update(nginx.BaseUrl, paced: false);
        Console.WriteLine($"  warm-up: {r.Installed:0.00} s");
    }

    // ---- peers ----------------------------------------------------------------------------------

    /// <summary>Ten curl processes at once, each fetching its tenth of the files one after another.</summary>
    private static double TenCurls(string baseUrl, IReadOnlyList<string> names, string folder)
    {
        // Clearing old downloads happens before the clock starts and is not counted.
        Reset(folder);
        var clock = Stopwatch.StartNew();
        var processes = Enumerable.Range(0, 10).Select(p =>
        {
            // With -f an HTTP error gives a non-zero exit code. Without it, curl would save the
            // error page as the file and the run would pass as a success.
            var arguments = new List<string> { "-s", "-f", "--no-progress-meter" };
            // Process p takes files p, p + 10, p + 20 and so on; process 3 of 100 files fetches 3,
            // 13, up to 93. The path has to match the tree that Publish writes.
            for (int i = p; i < names.Count; i += 10)
                arguments.AddRange(["-o", Path.Combine(folder, "f" + i), baseUrl + "/android/vR1/r2/" + names[i]]);
            return Process.Start(new ProcessStartInfo("curl", arguments) { UseShellExecute = false })!;
        }).ToList();
        // Waiting for them one by one is enough: the loop ends when the slowest has finished, and
        // that is the time returned.
        foreach (var p in processes)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed with {p.ExitCode}");
            p.Dispose();
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The MD5 work of the big update alone: ten threads at once, each reading its tenth of the files (from
    /// the page cache) in 256 KiB chunks and hashing them one after another, as ten transfers in flight do.
    /// </summary>
    private static double TenHashers(IReadOnlyList<string> paths)
    {
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, 10).Select(p => new Thread(() =>
        {
            var buffer = new byte[256 * 1024];
            for (int i = p; i < paths.Count; i += 10)
            {
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                using var file = File.OpenHandle(paths[i]);
                for (long at = 0; ;)
                {
                    int n = RandomAccess.Read(file, buffer, at);
                    if (n == 0) break;
                    md5.AppendData(buffer, 0, n);
                    at += n;
                }
                md5.GetHashAndReset();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return clock.Elapsed.TotalSeconds;
    }

    private static double CopyTree(string from, string to)
    {
        // The target must not exist, or cp -r would put the tree in a subfolder of it. The
        // deletion is kept out of the measured time.
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        var clock = Stopwatch.StartNew();
        using var cp = Process.Start(new ProcessStartInfo("cp", ["-r", from, to]) { UseShellExecute = false })!;
        cp.WaitForExit();
        if (cp.ExitCode != 0) throw new InvalidOperationException($"cp failed with {cp.ExitCode}");
        return clock.Elapsed.TotalSeconds;
    }

    // The one-minute load average, for the record of how busy the machine was.
    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Decimal megabytes, 1,000,000 bytes, although the file sizes are set in MiB.
    /// </summary>
    private static string Rate(long bytes, double seconds) => $"{bytes / seconds / 1e6:0} MB/s";

    /// <summary>
    /// Leaves an empty folder, whether or not it existed before.
    /// </summary>
    private static void Reset(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// A scratch set-up: a server tree (android/vR1/r2 with random files, gate reply as a static file), a
    /// package whose built-in copy has one small file, and a shell run per measurement.
    /// </summary>
    private sealed class Work : IDisposable
    {
        /// <summary>
        /// A uniquely named temporary folder holds the server, package, peer and device trees, so
        /// Dispose can remove them together.
        /// </summary>
        private readonly string _root = Directory.CreateTempSubdirectory("emberkit-bench-update-").FullName;

        /// <summary>
        /// Sets up the package that ShellRun reads: the build data shipped beside the benchmark and
        /// a minimal built-in copy, which keeps unpacking short in the download parts.
        /// </summary>
        public Work()
        {
            Directory.CreateDirectory(Path.Combine(Package, "Resources"));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json"), Path.Combine(Package, "Resources", "BuildData.json"));
            WriteTree(BuiltIn, 1, new Dictionary<string, byte[]> { ["seed.txt"] = "seed"u8.ToArray() });
        }

        public string Server => Path.Combine(_root, "server");
        public string Package => Path.Combine(_root, "package");
        public string BuiltIn => Path.Combine(Package, "data");
        public string CurlFolder => Path.Combine(_root, "peer");
        private string DeviceRoot => Path.Combine(_root, "device");

        /// <summary>The server's copies of the published files.</summary>
        public IReadOnlyList<string> ServerFiles(IEnumerable<string> names) =>
            [.. names.Select(n => Path.Combine(Server, "android", "vR1", "r2", n))];

        /// <summary>
        /// Writes the server tree and returns the file names relative to the r2 folder, in index
        /// order, for the curl peers. Must run before Update.
        /// </summary>
        public IReadOnlyList<string> Publish(int files, int size)
        {
            // A hundred files share a folder: file 1234 becomes res/012/01234.bin.
            var names = Enumerable.Range(0, files).Select(i => $"res/{i / 100:000}/{i:00000}.bin").ToList();
            var contents = new Dictionary<string, byte[]>();
            string folder = Path.Combine(Server, "android", "vR1", "r2");
            var list = new List<string>();
            // One buffer is refilled for each file. It is written and hashed before the next fill,
            // so the files differ and memory use stays at one file.
            var bytes = new byte[size];
            foreach (var name in names)
            {
                RandomNumberGenerator.Fill(bytes);
                string path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                // A list line is name|MD5 in lowercase hex|size. Hash and size come from the bytes
                // just written, so they match the served file.
                list.Add(name + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + size);
            }
            File.WriteAllText(Path.Combine(folder, ResourceList.FileName), string.Join("\n", list));
            // The server's stamp is 2, while the built-in copy carries 1.
            File.WriteAllText(Path.Combine(folder, VersionStamp.FileName), "2");
            File.WriteAllText(Path.Combine(Server, "android", DirectoryText.FileName), "vR1:r2");
            Directory.CreateDirectory(Path.Combine(Server, "gate"));
            // nginx serves this static file in place of a live gate. It names the same vR1:r2 as
            // the directory text above, and both must agree with the folder that holds the files.
            File.WriteAllText(Path.Combine(Server, "gate", Lua_GameManager.GateCommand), "{\"code\":0,\"param\":\"vR1:r2\"}");
            return names;
        }

        /// <summary>
        /// Each file needs its own array, since the dictionary keeps them until WriteTree has
        /// written them. With 50 files of 10 MiB that is about 500 MiB in memory.
        /// </summary>
        public void FillBuiltIn(int files, int size)
        {
            var contents = new Dictionary<string, byte[]>();
            for (int i = 0; i < files; i++)
            {
                var bytes = new byte[size];
                RandomNumberGenerator.Fill(bytes);
                contents[$"res/{i:000}.bin"] = bytes;
            }
            WriteTree(BuiltIn, 1, contents);
        }

        /// <summary>
        /// Deletes the folder first, so no file from an earlier tree stays behind that the new list
        /// does not mention. The list uses the same three-part lines as Publish.
        /// </summary>
        private static void WriteTree(string folder, int stamp, Dictionary<string, byte[]> files)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            foreach (var (name, bytes) in files)
            {
                string path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            File.WriteAllText(Path.Combine(folder, ResourceList.FileName),
                string.Join("\n", files.Select(f => f.Key + "|" + Convert.ToHexStringLower(MD5.HashData(f.Value)) + "|" + f.Value.Length)));
            File.WriteAllText(Path.Combine(folder, VersionStamp.FileName), stamp.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// A fresh device: unpacks the one-file built-in copy, then times the download of every server file:
        /// until the server's list and stamp are the device's (<c>Installed</c>), and until "UpdateEnd", which
        /// comes after the chain's fixed half-second pause (30 frames, no time at all unpaced); the frames
        /// are counted to the end of the downloads.
        /// </summary>
        public (double Installed, double Seconds, long Frames) Update(string baseUrl, bool paced)
        {
            Reset(DeviceRoot);
            string settings = $"\"UpdateMode\": true, \"UpdateWebUrl\": \"{baseUrl}/\", \"BackUpWebUrl\": \"{baseUrl}/\", \"ModeUrl\": \"{baseUrl}/gate\"";
            using var run = new ShellRun(Package, DeviceRoot, settings);
            long start = 0, startFrame = 0;
            run.Host.Log.Written += e =>
            {
                if (e.Text.StartsWith("开始下载:", StringComparison.Ordinal)) { start = Stopwatch.GetTimestamp(); startFrame = run.Host.Time.FrameCount; }
            };
            run.RunToEnd(paced);
            long end = Stopwatch.GetTimestamp();
            return (Stopwatch.GetElapsedTime(start, run.InstalledAt).TotalSeconds, Stopwatch.GetElapsedTime(start, end).TotalSeconds,
                run.InstalledFrame - startFrame);
        }

        /// <summary>A fresh device with updates off: times the unpacking of the built-in copy.</summary>
        public double Unpack()
        {
            Reset(DeviceRoot);
            using var run = new ShellRun(Package, DeviceRoot, "\"UpdateMode\": false");
            var clock = new Stopwatch();
            run.Host.Log.Written += e =>
            {
                // Start has no effect on a running stopwatch, so further [GameManager] lines
                // during the unpacking do not disturb the time. The end is taken from the log, not
                // from the end of the run, so what follows the unpacking is left out.
                if (e.Text.StartsWith("[GameManager]", StringComparison.Ordinal)) clock.Start();
                else if (e.Text.StartsWith("解包完成:", StringComparison.Ordinal)) clock.Stop();
            };
            run.RunToEnd(paced: false);
            return clock.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            // A file still held open should not fail a benchmark that has its results; the
            // temporary folder then simply stays.
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
