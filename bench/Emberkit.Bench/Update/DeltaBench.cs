/*
 * Runs three experiments on one temporary workspace, the nested Work. Run first packs a base
 * version and ships it as the installed package, then makes one change at a time, packs again with
 * the server folder, and keeps the old bytes, new bytes and patch of each changed output. Those
 * triples feed the size table and the apply timings, where the zstd command line tool is the
 * yardstick. The last part replays whole updates from the server folder the packs left behind, so
 * the packs must come first and in their order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Emberkit.Bench.Support;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;
using Emberkit.Tool.Pack;
using Emberkit.Tool.Serve;

namespace Emberkit.Bench.Update;

/// <summary>
/// Patches against Debian's zstd in one run: the sizes of the patches "emberkit pack --server" makes for the
/// match-3 sample's realistic changes (a text, a sprite) and for a 100-byte change in a 10 MB bundle, each
/// beside the patch of `zstd -19 --patch-from` for the same two files; the time to apply each against the
/// CLI's; and a whole update of the sample over "emberkit serve" with a throttle, with and without patches.
/// </summary>
public sealed partial class DeltaBench : IBench
{
    public string Name => "delta";
    public string Description => "patch sizes and apply times vs zstd --patch-from, whole updates over emberkit serve --rate with and without patches (args: [runs=3] [rate=262144])";

    private static readonly string Repo = Repository.Root;

    public int Run(string[] args)
    {
        // The arguments go by position, so setting the rate means giving the number of runs too;
        // the rate is in bytes per second.
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        long rate = args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : 256 * 1024;
        using var work = new Work();
        Console.WriteLine($"{Environment.ProcessorCount} cores; zstd: {Tool("zstd", "--version").Trim()}");

        // Version 1: the sample plus a 10 MB bundle; then one realistic change per pack.
        work.CopySample();
        work.WriteBigBundle(changeAt: -1);
        work.Pack(server: false);
        work.ShipPackage();
        // The changes add up: each pack holds the earlier changes as well as its own. The stamps
        // used for the whole updates further down count on this order.
        var steps = new (string What, Action Change)[]
        {
            ("a text (lua/app/texts.lua)", work.ChangeText),
            ("a sprite (art.pakra/gem3.png, one pixel)", work.ChangeSprite),
            ("100 bytes in a 10 MB bundle", () => work.WriteBigBundle(changeAt: 4_000_000)),
        };
        var patches = new List<(string What, string Name, byte[] Old, byte[] New, byte[] Ours)>();
        foreach (var (what, change) in steps)
        {
            // Outputs reads the files into memory, so these bytes survive the next pack writing to
            // the same folder.
            var before = work.Outputs();
            change();
            var clock = Stopwatch.StartNew();
            var result = work.Pack(server: true);
            var after = work.Outputs();
            // Only outputs present both before and after with different bytes count as changed; a
            // new output has no old version to patch from, and the AssetDir entry is left out by
            // name.
            var changed = after.Where(o => before.TryGetValue(o.Key, out var old) && !old.AsSpan().SequenceEqual(o.Value) && o.Key != AppConst.AssetDir)
                .Select(o => o.Key).ToList();
            Console.WriteLine($"{what}: pack --server {clock.Elapsed.TotalSeconds:0.0} s (stamp {result.Stamp}), changed: {string.Join(", ", changed)}");
            foreach (var name in changed)
            {
                // A name alone may not settle which patch is meant, so the MD5 of the old bytes
                // picks the one made from the version just before. Single throws when there is no
                // such patch or more than one, which stops the run rather than reporting a wrong
                // size.
                var entry = work.Delta(result.Stamp).Single(e => e.Name == name && e.BaseMd5 == Md5(before[name]));
                patches.Add((what, name, before[name], after[name], File.ReadAllBytes(Path.Combine(work.DeltaFolder(result.Stamp), entry.FileName))));
            }
        }

        Console.WriteLine();
        Console.WriteLine("patch sizes (zstd level 19 on both sides):");
        Console.WriteLine($"  {"change",-42} {"file",-18} {"size",11} {"ours",9} {"zstd CLI",9} {"ours/CLI",9} {"of file",8}");
        foreach (var p in patches)
        {
            long cli = work.CliPatch(p.Old, p.New).Length;
            Console.WriteLine($"  {p.What,-42} {p.Name,-18} {p.New.Length,11:N0} {p.Ours.Length,9:N0} {cli,9:N0} {(double)p.Ours.Length / cli,8:0.00}x {100.0 * p.Ours.Length / p.New.Length,7:0.000}%");
        }

        Console.WriteLine();
        Console.WriteLine($"apply time (median of {Math.Max(runs, 5)}; ours in-process, the CLI as a process, which includes its start):");
        foreach (var p in patches)
        {
            var ours = new List<double>();
            var cli = new List<double>();
            // At least five rounds are taken even when fewer runs are asked for, as applying a
            // patch is quick next to a whole update.
            for (int i = 0; i < Math.Max(runs, 5); i++)
            {
                var clock = Stopwatch.StartNew();
                // Elapsed is read before the bytes are compared, so the check costs nothing in the
                // figures.
                var made = PatchApplier.Apply(p.Old, p.Ours, p.New.Length);
                ours.Add(clock.Elapsed.TotalMilliseconds);
                if (!made.AsSpan().SequenceEqual(p.New)) throw new InvalidOperationException("the applier made other bytes");
                // The CLI is given our patch, not its own, so both sides decode the same input and
                // the run also proves that zstd can read it.
                cli.Add(work.CliApply(p.Old, p.Ours, p.New));
            }
            Console.WriteLine($"  {p.What,-42} {p.Name,-18} ours {Stats.Median(ours),8:0.00} ms, zstd -d --patch-from {Stats.Median(cli),8:0.00} ms ({Stats.Median(ours) / Stats.Median(cli):0.00}x); memory held {Held(p.Old, p.Ours, p.New.Length) / 1048576.0:0.0} MiB");
        }
        Console.WriteLine($"  `zstd -d` of an empty frame (the CLI's start alone): {work.CliStart():0.00} ms");

        Console.WriteLine();
        Console.WriteLine($"whole update from version 1 (the package) over emberkit serve at {rate / 1024} KiB/s per response (median of {runs}):");
        // The stamps are fixed numbers that follow from the packs above: 1 is the shipped base, 2
        // the text, 3 the sprite and 4 the big bundle. Adding or moving a step means changing them
        // here.
        foreach (var (what, stamp) in new[] { ("the sample's text and sprite", 3), ("those and 100 bytes of the 10 MB bundle", 4) })
            foreach (bool withPatches in new[] { true, false })
            {
                var times = new List<double>();
                long bytes = 0;
                for (int i = 0; i < runs; i++)
                {
                    var (seconds, sent) = work.Update(rate, withPatches, stamp).GetAwaiter().GetResult();
                    times.Add(seconds);
                    // The byte count shown is that of the last run, while the time is the median
                    // of them all.
                    bytes = sent;
                }
                Console.WriteLine($"  {what,-40} {(withPatches ? "with patches" : "whole files only"),-17}: {Stats.Median(times),7:0.00} s, {bytes,12:N0} bytes sent");
            }
        return 0;
    }

    /// <summary>The most memory the applier holds while it applies the patch in network-sized pieces.</summary>
    private static long Held(byte[] reference, byte[] patch, long size)
    {
        // The applier is handed the old bytes through a callback that fills its own buffer, and
        // the output pieces are thrown away because only the memory matters here.
        using var applier = PatchApplier.Create(size, reference.Length, buffer => reference.CopyTo(buffer));
        long most = 0;
        for (int at = 0; at < patch.Length; at += 64 * 1024)
        {
            // The last piece is cut to what is left: a patch of 150,000 bytes goes in as 65,536,
            // 65,536 and 18,928. MemoryInUse is read between pieces, so the result is the highest
            // of those readings.
            applier.Write(patch.AsSpan(at, Math.Min(64 * 1024, patch.Length - at)), _ => { });
            most = Math.Max(most, applier.MemoryInUse);
        }
        return most;
    }

    /// <summary>
    /// Lower-case hex, because the result is compared with BaseMd5 by plain string equality, where
    /// case counts.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Runs a program to its end and returns its standard output followed by its error text. A
    /// non-zero exit code throws with both, so callers can take a return as success. ArgumentList
    /// passes each argument as it is, so paths with spaces need no quoting.
    /// </summary>
    private static string Tool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {output}");
        return output;
    }

    /// <summary>
    /// Captures the size from a server log line: " 5120 bytes 12 ms" gives 5120.
    /// </summary>
    [GeneratedRegex(@" (\d+) bytes \d+ ms")]
    private static partial Regex SentBytes();

    /// <summary>
    /// Owns a temporary folder with the sources, pack output, server tree, package and device, and
    /// deletes it at the end. The sources must be written before Pack, and ShipPackage must run
    /// before the first change, since it copies whatever the output folder holds at that moment.
    /// Update needs packs made with the server folder.
    /// </summary>
    private sealed class Work : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("emberkit-bench-delta-").FullName;

        private string Source => Path.Combine(_root, "src");
        private string Out => Path.Combine(_root, "out");
        private string Server => Path.Combine(_root, "server");
        private string Package => Path.Combine(_root, "package");
        private string DeviceRoot => Path.Combine(_root, "device");
        /// <summary>
        /// Created on each use if it is not there yet. The CLI methods share its files and
        /// overwrite them, so they must not run side by side.
        /// </summary>
        private string Scratch => Directory.CreateDirectory(Path.Combine(_root, "scratch")).FullName;

        public void CopySample()
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo, "samples", "match3"), "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(Source, Path.GetRelativePath(Path.Combine(Repo, "samples", "match3"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // Copy does not overwrite, so a second call on the same workspace would throw.
                File.Copy(file, to);
            }
        }

        /// <summary>A 10 MB bundle of five 2 MB assets, pictures' worth of noise and data tables; changeAt flips 100 bytes there.</summary>
        public void WriteBigBundle(int changeAt)
        {
            // The fixed seed makes each call produce the same 10,000,000 bytes, so two calls
            // differ only in the flipped range.
            var random = new Random(2027);
            var all = new byte[10_000_000];
            random.NextBytes(all.AsSpan(0, 6_000_000));
            // The text has 27 characters, the newline included, and Next(27) yields 0 to 26;
            // change one and the other must follow.
            for (int i = 6_000_000; i < all.Length; i++) all[i] = (byte)"0123456789,;level tile gem\n"[random.Next(27)];
            // A negative changeAt leaves the data as it is. XOR with a non-zero value is sure to
            // alter each of the 100 bytes. At 4,000,000 they are the first 100 bytes of
            // part2.bytes, inside the noise, and the other four parts stay the same.
            if (changeAt >= 0) for (int i = changeAt; i < changeAt + 100; i++) all[i] ^= 0x5a;
            string folder = Directory.CreateDirectory(Path.Combine(Source, "bundles", "levels.pakra")).FullName;
            for (int part = 0; part < 5; part++)
                File.WriteAllBytes(Path.Combine(folder, $"part{part}.bytes"), all.AsSpan(part * 2_000_000, 2_000_000).ToArray());
        }

        public void ChangeText()
        {
            string path = Path.Combine(Source, "lua", "app", "texts.lua");
            string text = File.ReadAllText(path);
            // The new word goes just inside the first string, so "Play" becomes "New! Play" and
            // the Lua stays valid. The file must contain a double quote: without one the index is
            // -1 and the word would land at the very start.
            int at = text.IndexOf('"', StringComparison.Ordinal);
            File.WriteAllText(path, text[..(at + 1)] + "New! " + text[(at + 1)..]);
        }

        /// <summary>
        /// Needs the convert tool on the path, and writes the picture back over itself with one
        /// pixel at 5,5 recoloured.
        /// </summary>
        public void ChangeSprite() => Tool("convert", Path.Combine(Source, "bundles", "art.pakra", "gem3.png"), "-fill", "#ff00ff", "-draw", "point 5,5",
            Path.Combine(Source, "bundles", "art.pakra", "gem3.png"));

        public PackResult Pack(bool server)
        {
            // The key comes from the same BuildData.json that ShipPackage puts into the package,
            // so the packer and the installed app work from one file.
            var key = BuildData.LoadFile(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json")).ScriptScramblerKey.ToCharArray();
            return new Packer(PackSource.Read(Source), Out, key).Run(server ? Server : null);
        }

        /// <summary>The package: the app's resources and version 1 as its built-in copy.</summary>
        public void ShipPackage()
        {
            Directory.CreateDirectory(Path.Combine(Package, "Resources"));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "BuildData.json"), Path.Combine(Package, "Resources", "BuildData.json"));
            // The list and the stamp file are appended by hand, as the package needs them beside
            // the outputs that the list names.
            foreach (var (name, bytes) in Outputs().Append(new(ResourceList.FileName, File.ReadAllBytes(Path.Combine(Out, ResourceList.FileName))))
                         .Append(new(VersionStamp.FileName, File.ReadAllBytes(Path.Combine(Out, VersionStamp.FileName)))))
            {
                string to = Path.Combine(Package, "data", name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllBytes(to, bytes);
            }
        }

        /// <summary>Every listed output's bytes.</summary>
        public Dictionary<string, byte[]> Outputs() => ResourceList.Read(File.ReadAllText(Path.Combine(Out, ResourceList.FileName)), isDeviceList: false).Entries!
            .ToDictionary(e => e.ResName, e => File.ReadAllBytes(Path.Combine(Out, e.ResName)));

        /// <summary>
        /// Update hides folders by this same suffix under the same parent, so the two must agree on
        /// the layout.
        /// </summary>
        public string DeltaFolder(int stamp) => Path.Combine(Server, "android", "vR1", "r" + stamp + DeltaList.FolderSuffix);

        public IReadOnlyList<DeltaEntry> Delta(int stamp) => DeltaList.Read(File.ReadAllText(Path.Combine(DeltaFolder(stamp), DeltaList.FileName))).Entries!;

        public byte[] CliPatch(byte[] old, byte[] now)
        {
            string a = Path.Combine(Scratch, "old"), b = Path.Combine(Scratch, "new");
            File.WriteAllBytes(a, old);
            File.WriteAllBytes(b, now);
            // -f lets the tool replace the files left by an earlier call.
            Tool("zstd", "-q", "-f", "-19", "--patch-from=" + a, b, "-o", b + ".zst");
            return File.ReadAllBytes(b + ".zst");
        }

        public double CliApply(byte[] old, byte[] patch, byte[] expected)
        {
            string a = Path.Combine(Scratch, "old"), p = Path.Combine(Scratch, "patch.zst"), o = Path.Combine(Scratch, "out");
            File.WriteAllBytes(a, old);
            File.WriteAllBytes(p, patch);
            // The inputs are written before the clock starts and the result is checked after it is
            // read, so the time covers the process start, its decoding and its own file access.
            var clock = Stopwatch.StartNew();
            Tool("zstd", "-d", "-q", "-f", "--patch-from=" + a, p, "-o", o);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (!File.ReadAllBytes(o).AsSpan().SequenceEqual(expected)) throw new InvalidOperationException("zstd made other bytes");
            return ms;
        }

        public double CliStart()
        {
            string p = Path.Combine(Scratch, "empty");
            File.WriteAllBytes(p, []);
            // The empty file is compressed once, outside the timing; the five timed runs only
            // unpack it, which leaves little but the cost of starting the process.
            Tool("zstd", "-q", "-f", p, "-o", p + ".zst");
            var times = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                Tool("zstd", "-d", "-q", "-f", p + ".zst", "-o", p + ".out");
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            return Stats.Median(times);
        }

        /// <summary>A fresh device: unpacks version 1, then downloads the pack of <paramref name="stamp"/> over a throttled serve; the download's time and the bytes the server sent.</summary>
        public async Task<(double Seconds, long Bytes)> Update(long rate, bool withPatches, int stamp)
        {
            // Each run needs the server to offer the wanted stamp and the device to start empty.
            // The directory text is replaced for that and put back in the finally block, so the
            // next call finds the server tree as the packs left it.
            string directory = Path.Combine(Server, "android", DirectoryText.FileName);
            string published = File.ReadAllText(directory);
            File.WriteAllText(directory, "vR1:r" + stamp.ToString(CultureInfo.InvariantCulture));
            if (Directory.Exists(DeviceRoot)) Directory.Delete(DeviceRoot, recursive: true);
            // Without patches the delta folders are out of the server's reach, as on a server that never had any.
            var hidden = new List<(string From, string To)>();
            if (!withPatches)
                foreach (var folder in Directory.GetDirectories(Path.Combine(Server, "android", "vR1"), "*" + DeltaList.FolderSuffix))
                {
                    hidden.Add((folder, folder + ".hidden"));
                    Directory.Move(folder, folder + ".hidden");
                }
            var log = new StringWriter();
            try
            {
                double seconds;
                // The server's address is read back from BaseUrl, as the port asked for is 0. The
                // log writer is synchronized because responses may be logged from several threads.
                var serve = await DevServer.StartAsync(new ServeOptions { Root = Server, Port = 0, BytesPerSecond = rate }, TextWriter.Synchronized(log));
                await using (serve.ConfigureAwait(false))
                {
                    string settings = $"\"UpdateMode\": true, \"UpdateWebUrl\": \"{serve.BaseUrl}/\", \"BackUpWebUrl\": \"{serve.BaseUrl}/\", \"ModeUrl\": \"{serve.BaseUrl}\"";
                    using var run = new ShellRun(Package, DeviceRoot, settings, appName: "GemCascade");
                    var clock = new Stopwatch();
                    run.Host.Log.Written += e =>
                    {
                        // The clock starts at the shell's own "start downloading" message, so
                        // unpacking the built-in version is not counted. The prefix must match the
                        // shell's text exactly: if it never appears, the time stays 0. Start does
                        // nothing on a running clock, so a repeated message is harmless.
                        if (e.Text.StartsWith("开始下载:", StringComparison.Ordinal)) clock.Start();
                    };
                    run.RunToEnd();
                    seconds = clock.Elapsed.TotalSeconds;
                }
                // Read once the server has stopped: a response is logged when it has been sent in full.
                long sent = 0;
                bool started = false;
                foreach (var line in log.ToString().Split('\n'))
                {
                    // The bytes of the update itself: the lists and every file after the stamp check.
                    if (line.Contains("/files.txt", StringComparison.Ordinal)) started = true;
                    // Lines before the first request for files.txt are skipped, that line itself
                    // is counted, and lines without a size add nothing.
                    if (started && SentBytes().Match(line) is { Success: true } m) sent += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                return (seconds, sent);
            }
            finally
            {
                // This runs after a failed update too. The server has been disposed by then, so
                // the folders are not renamed while it is still serving them.
                foreach (var (from, to) in hidden) Directory.Move(to, from);
                File.WriteAllText(directory, published);
            }
        }

        public void Dispose()
        {
            // A folder that cannot be deleted because of an I/O error is left behind, so that
            // cleaning up does not hide the results or an earlier exception.
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
    }
}
