/*
 * Writes 100 small picture bundles and one large bundle to a temporary directory, then times
 * several ways of reading them in each run. LoadAll and LoadAllLater do the same picture work, one
 * directly and one through tasks that a GameHost steps. Cat, ReadBig and StreamBig go over the
 * same large file, so their times can be divided by each other. Each run adds one sample per list,
 * and the report prints medians of those samples.
 */
using System.Collections;
using System.Diagnostics;
using Emberkit.Bench.Support;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;

namespace Emberkit.Bench.Bundles;

/// <summary>
/// Opening 100 bundles and loading their 1,000 pictures, at once and as resumable tasks (with the frame
/// times meanwhile); and reading every asset of a 100 MB bundle against cat of the same file.
/// </summary>
public sealed class BundleLoadBench : IBench
{
    public string Name => "bundle-load";
    public string Description => "open 100 bundles / load 1,000 assets, sync and async; read a 100 MB bundle vs cat: [RUNS=5]";

    /// <summary>
    /// BigAssetBytes is 1 MiB, so the large file holds 104,857,600 bytes of payload, about 105 MB
    /// in the decimal unit of the report. AssetsPerBundle is also the count that OpenAndLoad
    /// checks.
    /// </summary>
    private const int Bundles = 100, AssetsPerBundle = 10, BigAssets = 100, BigAssetBytes = 1 << 20;

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 5;
        string dir = Directory.CreateTempSubdirectory("ek-bundle-bench-").FullName;
        try
        {
            var paths = WriteSmallBundles(dir);
            string big = WriteBigBundle(dir);
            var sync = new List<double>();
            var async = new List<double>();
            var frames = new List<double>();
            var worstFrames = new List<double>();
            var cat = new List<double>();
            var sequential = new List<double>();
            var parallel = new List<double>();
            var streamed = new List<double>();
            var streamedParallel = new List<double>();
            Cat(big); // warm the page cache
            for (int run = 0; run < runs; run++)
            {
                sync.Add(Time(() => LoadAll(paths)));
                var (total, frameTimes) = LoadAllLater(paths);
                async.Add(total);
                // A run is reduced to its median and its slowest frame, so the "worst" in the
                // report is the median of the runs' slowest frames and not the slowest of all.
                frames.Add(Stats.Median(frameTimes));
                worstFrames.Add(frameTimes.Max());
                // Alternate the order so neither reader always runs on the cache the other left.
                if (run % 2 == 0) { cat.Add(Cat(big)); sequential.Add(Time(() => ReadBig(big, false))); parallel.Add(Time(() => ReadBig(big, true))); streamed.Add(Time(() => StreamBig(big, false))); streamedParallel.Add(Time(() => StreamBig(big, true))); }
                else { streamedParallel.Add(Time(() => StreamBig(big, true))); streamed.Add(Time(() => StreamBig(big, false))); parallel.Add(Time(() => ReadBig(big, true))); sequential.Add(Time(() => ReadBig(big, false))); cat.Add(Cat(big)); }
            }
            double mb = new FileInfo(big).Length / 1e6;
            Console.WriteLine($"open {Bundles} bundles + load {Bundles * AssetsPerBundle} 64x64 pictures: sync {Stats.Median(sync):0.0} ms, " +
                $"async {Stats.Median(async):0.0} ms (frame median {Stats.Median(frames):0.000} ms, worst {Stats.Median(worstFrames):0.000} ms)");
            // Times are in milliseconds, so 105 MB in 50 ms gives 105 / 50 * 1000 = 2100 MB/s. The
            // percentages divide cat's time by the reader's, so above 100% means the reader was
            // faster than cat.
            Console.WriteLine($"read {BigAssets} x 1 MiB assets ({mb:0} MB): cat {mb / Stats.Median(cat) * 1000:0} MB/s, " +
                $"one thread {mb / Stats.Median(sequential) * 1000:0} MB/s ({Stats.Median(cat) / Stats.Median(sequential):P0} of cat), " +
                $"all cores {mb / Stats.Median(parallel) * 1000:0} MB/s ({Stats.Median(cat) / Stats.Median(parallel):P0} of cat), " +
                $"streamed on one thread {mb / Stats.Median(streamed) * 1000:0} MB/s ({Stats.Median(cat) / Stats.Median(streamed):P0} of cat), " +
                $"streamed on all cores {mb / Stats.Median(streamedParallel) * 1000:0} MB/s ({Stats.Median(cat) / Stats.Median(streamedParallel):P0} of cat)");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<string> WriteSmallBundles(string dir)
    {
        // The fixed seed gives the same pictures on each start, so results can be compared between
        // starts.
        var random = new Random(3);
        var paths = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            var assets = new List<BundleAsset>();
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                var pixels = new byte[64 * 64 * 4];
                random.NextBytes(pixels);
                assets.Add(new BundleAsset($"p{a}.png", AssetKinds.Texture, PngEncoder.Encode(64, 64, pixels, 4)));
            }
            string path = Path.Combine(dir, $"b{b}.pakra");
            File.WriteAllBytes(path, BundleFormat.Write(assets));
            paths.Add(path);
        }
        return paths;
    }

    private static string WriteBigBundle(string dir)
    {
        var random = new Random(5);
        var assets = new List<BundleAsset>();
        // All 100 arrays stay in memory until the bundle is written, so this step needs at least
        // 100 MiB.
        for (int a = 0; a < BigAssets; a++)
        {
            var bytes = new byte[BigAssetBytes];
            random.NextBytes(bytes);
            assets.Add(new BundleAsset($"blob{a}.bytes", AssetKinds.Data, bytes));
        }
        string path = Path.Combine(dir, "big.pakra");
        // The stream must be closed before the path is returned, so that the data is flushed and
        // the file can be opened for reading.
        using (var file = File.Create(path)) BundleFormat.Write(file, assets);
        return path;
    }

    private static void LoadAll(List<string> paths)
    {
        foreach (var path in paths)
        {
            // Each bundle is disposed before the next is opened, so only one is open at a time
            // here, unlike in LoadAllLater. The null check stops a failed load from passing as a
            // fast one.
            using var bundle = ResourceBundle.Open(path);
            foreach (var name in bundle.AssetNames)
                if (bundle.Load<Texture>(name) is null) throw new InvalidOperationException(name);
        }
    }

    /// <summary>Every bundle opened and loaded by its own resumable task while the host runs frames as fast as it can.</summary>
    private static (double Total, List<double> FrameTimes) LoadAllLater(List<string> paths)
    {
        using var host = new GameHost();
        int done = 0;
        // The tasks are started before the clock, so whatever Start does itself is outside the
        // total. The plain done++ relies on the tasks being resumed on this thread.
        foreach (var path in paths) host.Tasks.Start(OpenAndLoad(path, () => done++));
        var frameTimes = new List<double>();
        var clock = Stopwatch.StartNew();
        // Each pass is one frame. The loop ends when all 100 tasks have called finished, so the
        // number of frames varies with loading speed.
        while (done < paths.Count)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (clock.Elapsed.TotalMilliseconds, frameTimes);
    }

    /// <summary>
    /// An iterator: none of this runs until the host first advances it, and each yield hands
    /// control back until the operation is done.
    /// </summary>
    private static IEnumerator OpenAndLoad(string path, Action finished)
    {
        var open = ResourceBundle.OpenLater(path);
        yield return open;
        // Bundle may be read only after the yield, when opening has completed. The using lasts
        // across the next yield, so the bundle stays open while its assets load.
        using var bundle = open.Bundle!;
        // The null name asks for all assets of the type, as the count check below confirms.
        var all = bundle.LoadLater(null, typeof(Texture));
        yield return all;
        // Checked before finished is called, so an incomplete load cannot count as done.
        if (all.AllAssets.Count != AssetsPerBundle) throw new InvalidOperationException(path);
        finished();
    }

    /// <summary>
    /// The parallel form calls ReadBytes on one shared bundle from several threads, so that method
    /// must allow concurrent calls. The returned arrays are dropped; only the reading matters.
    /// </summary>
    private static void ReadBig(string path, bool inParallel)
    {
        using var bundle = ResourceBundle.Open(path);
        if (inParallel) Parallel.ForEach(bundle.AssetNames, name => bundle.ReadBytes(name));
        else foreach (var name in bundle.AssetNames) bundle.ReadBytes(name);
    }

    /// <summary>Every asset streamed through one pooled buffer (CopyTo), as cat streams the file.</summary>
    private static void StreamBig(string path, bool inParallel)
    {
        using var bundle = ResourceBundle.Open(path);
        // Stream.Null discards what it is given and keeps no position, so all threads can share it
        // and no output cost enters the time.
        if (inParallel) Parallel.ForEach(bundle.AssetNames, name => bundle.CopyTo(name, Stream.Null));
        else foreach (var name in bundle.AssetNames) bundle.CopyTo(name, Stream.Null);
    }

    private static double Cat(string path)
    {
        // The redirection needs a shell, so this requires sh on the path. The clock starts before
        // the launch, so starting sh and cat counts toward cat's time.
        var psi = new ProcessStartInfo("sh", ["-c", $"cat '{path}' > /dev/null"]) { UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }
}
