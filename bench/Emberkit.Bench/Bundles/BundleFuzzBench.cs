/*
 * Builds one valid bundle in memory, then has one worker per processor open and load altered
 * copies of it. Mutate picks the kind of damage, and RehashedAssetChange handles the kind that
 * must still pass the hash checks. Workers only read the shared sample and keep their own
 * counters, which are merged when they finish. A refusal counts as a good outcome, so the exit
 * code is 1 only if some attempt ended in another kind of exception. The inputs follow from the
 * seed and the processor count, so a repeat needs both to be the same.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Rendering;

namespace Emberkit.Bench.Bundles;

/// <summary>
/// Opens mutated bundles and loads every asset of each, counting outcomes: a clean load, a refusal with a
/// bundle or data error (BundleFormatException, InvalidDataException, both naming the bundle), or anything else,
/// which is a failure. It also keeps the most any one attempt allocated, to show that no header value
/// makes the reader allocate beyond the bytes it was given.
/// </summary>
public sealed class BundleFuzzBench : IBench
{
    public string Name => "bundle-fuzz";
    public string Description => "open and load mutated bundles: [COUNT=1000000] [SEED=1] [DUMP=N]";

    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        // DUMP=N writes the N-th mutated bundle to fuzz-N.bundle, to look at one that misbehaved.
        int dump = args.Length > 2 ? int.Parse(args[2]) : -1;
        var original = Sample();
        long clean = 0, refused = 0, failed = 0, maxAllocated = 0;
        string maxWhere = "";
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The unmutated bundle must load whole, or the run would only measure refusals.
        using (var plain = ResourceBundle.Open(original, "original"))
            foreach (var entry in plain.Entries) plain.Load(entry.Name, AssetReaders.Default.Find(entry.Kind)?.AssetType ?? typeof(object));
        var clock = Stopwatch.StartNew();
        // The loop has one iteration per processor, and each iteration is a whole worker rather
        // than one input.
        Parallel.For(0, Environment.ProcessorCount, worker =>
        {
            // Random is not thread-safe, so each worker owns one. The seeds differ by worker: seed
            // 1 gives worker 3 the value 1003.
            var random = new Random(seed * 1000 + worker);
            long localClean = 0, localRefused = 0, localFailed = 0, localMax = 0;
            string localWhere = "";
            // Workers take interleaved indexes: with 8 processors, worker 3 handles 3, 11, 19 and
            // so on, so each index belongs to one worker.
            for (int i = worker; i < count; i += Environment.ProcessorCount)
            {
                // Done before the allocation counter is read, so the copy made here is not charged
                // to the reader. It also advances the random sequence, so skipping an index would
                // change the worker's later inputs.
                var bytes = Mutate(original, random);
                // The default of -1 matches no index. Input N does not depend on COUNT as long as
                // COUNT is larger than N, so a shorter run can dump it.
                if (i == dump) File.WriteAllBytes($"fuzz-{i}.bundle", bytes);
                // This counter covers the current thread alone, so the other workers do not
                // disturb the difference taken below.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Tracks how far the attempt got: it stays "open" until the first asset's load
                // begins, then holds the name of the asset last tried.
                string where = "open";
                try
                {
                    using var bundle = ResourceBundle.Open(bytes, "fuzz-" + i);
                    foreach (var entry in bundle.Entries)
                    {
                        where = entry.Name;
                        bundle.Load(entry.Name, AssetReaders.Default.Find(entry.Kind)?.AssetType ?? typeof(object));
                    }
                    localClean++;
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException) { localRefused++; }
                catch (Exception ex)
                {
                    localFailed++;
                    // The queue only limits what is printed. Workers may check the count at the
                    // same moment and go slightly past 20, while localFailed still counts each
                    // failure.
                    if (failures.Count < 20) failures.Enqueue($"#{i}: {ex.GetType().Name}: {ex.Message}");
                }
                // Read after the catch blocks, so refused and failed attempts are measured as
                // well, including the exceptions they created.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > localMax) (localMax, localWhere) = (allocated, $"#{i} at {where}");
            }
            // Merging once per worker keeps shared writes out of the loop above.
            Interlocked.Add(ref clean, localClean);
            Interlocked.Add(ref refused, localRefused);
            Interlocked.Add(ref failed, localFailed);
            // The maximum and its description must change together, which two separate interlocked
            // writes could not ensure. The queue serves as the lock object.
            lock (failures)
                if (localMax > maxAllocated) (maxAllocated, maxWhere) = (localMax, localWhere);
        });
        Console.WriteLine($"{count:N0} mutated bundles of ~{original.Length:N0} bytes in {clock.Elapsed.TotalSeconds:0.0} s: " +
            $"{clean:N0} loaded, {refused:N0} refused with a named error, {failed:N0} failed otherwise");
        Console.WriteLine($"most allocated by one attempt: {maxAllocated:N0} bytes ({maxWhere})");
        foreach (var f in failures) Console.WriteLine("  " + f);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A small bundle with one asset of most kinds.</summary>
    private static byte[] Sample()
    {
        // A 4 by 4 picture with 4 bytes per pixel needs 64 bytes, and the largest value, 63 * 4 =
        // 252, still fits in a byte.
        var png = PngEncoder.Encode(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i * 4)).ToArray(), 4);
        var utf8 = Encoding.UTF8;
        // The assets name each other: the template points at icons#a, the atlas and the sprite at
        // icons.png, and the material at glow.frag. Rename them together, or the check of the
        // unmutated bundle in Run may fail.
        return BundleFormat.Write(
        [
            new("panel.template.json", AssetKinds.Template, utf8.GetBytes("""{"name": "P", "components": [{"type": "Image", "fields": {"sprite": {"resource": "icons#a"}}}]}""")),
            new("icons.atlas.json", AssetKinds.Atlas, utf8.GetBytes("""{"texture": "icons.png", "sprites": {"a": {"rect": [0, 0, 2, 2], "border": [0, 0, 0, 0]}}}""")),
            new("icons.png", AssetKinds.Texture, png),
            new("frame.sprite.json", AssetKinds.Sprite, utf8.GetBytes("""{"texture": "icons.png", "rect": [1, 1, 3, 3], "pivot": [0.5, 0.5]}""")),
            new("clip.clip.json", AssetKinds.Clip, utf8.GetBytes("""{"duration": 1, "curves": [{"property": "alpha", "keys": [{"time": 0, "value": 1}]}]}""")),
            new("intro.video.json", AssetKinds.Video, utf8.GetBytes("""{"duration": 2.5}""")),
            new("glow.material.json", AssetKinds.Material, utf8.GetBytes("""{"shader": "Fuzz/Glow", "fragment": "glow.frag", "color": [1, 1, 1, 1]}""")),
            new("glow.frag", AssetKinds.Data, utf8.GetBytes("void main() {}")),
            new("notes.txt", AssetKinds.Data, utf8.GetBytes("notes")),
            new("click.wav", AssetKinds.Audio, Wav()),
            new("hero.skeleton.json", AssetKinds.Skeleton, utf8.GetBytes("""{"bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "attachment": "a", "attachments": {"a": {"width": 4, "height": 4}}}], "animations": {"idle": {"bones": {"root": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 90}]}}}}}""")),
        ]);
    }

    private static byte[] Wav()
    {
        var samples = new byte[64];
        // Only the high byte of each little-endian 16-bit sample is set. Bytes 1 and 3 become 0x20
        // (8192), bytes 5 and 7 become 0xE0 (-8192), and so on: a square wave four samples long.
        for (int i = 0; i < samples.Length; i += 2) samples[i + 1] = (byte)(i % 8 < 4 ? 0x20 : 0xE0);
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + 64 - 8 = 100, which is 36 +
        // 64.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), 8000);
        // The byte rate must agree with the fields around it: 8000 samples a second times one
        // channel times 2 bytes is 16000.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), samples.Length);
        return [.. header, .. samples];
    }

    /// <summary>
    /// One mutation: byte flips, a cut, an extension, a header field set to an extreme, or (one time in
    /// four) a change to one asset's bytes with every hash fixed up, so the decoders see bad input too.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        // Everything below edits this copy, since the original is shared by all workers.
        var bytes = (byte[])original.Clone();
        // Eight equally likely draws: two flip bits, one each cuts, extends, sets a header field
        // or overwrites the tail, and 6 and 7 fall to the default, which makes the one in four.
        switch (random.Next(8))
        {
            case 0:
            case 1:
                // Flips one bit at a time, 1 to 7 times, because the upper bound of Next is
                // exclusive.
                for (int n = random.Next(1, 8); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            // The new length is always below the old one and may be 0, so an empty input is
            // covered too.
            case 2: return bytes[..random.Next(bytes.Length)];
            case 3:
                var longer = new byte[bytes.Length + random.Next(1, 64)];
                bytes.CopyTo(longer, 0);
                random.NextBytes(longer.AsSpan(bytes.Length));
                return longer;
            case 4:
                // Byte offsets of 4-byte header fields. The one at 12 is the index length, which
                // RehashedAssetChange reads.
                int[] fields = [8, 12, 16, 20];
                var extreme = new[] { 0, -1, int.MaxValue, int.MinValue, random.Next(), bytes.Length };
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(fields[random.Next(fields.Length)]), extreme[random.Next(extreme.Length)]);
                return bytes;
            case 5:
                // Overwrites from a random position to the end, so at least the last byte is drawn
                // anew.
                random.NextBytes(bytes.AsSpan(random.Next(bytes.Length)));
                return bytes;
            default:
                return RehashedAssetChange(bytes, random);
        }
    }

    /// <summary>
    /// Edits the array in place and returns it. The array must still be a valid bundle on entry,
    /// because it is opened here to find out where an asset's bytes lie.
    /// </summary>
    private static byte[] RehashedAssetChange(byte[] bytes, Random random)
    {
        var bundle = ResourceBundle.Open(bytes, "probe");
        var entry = bundle.Entries[random.Next(bundle.Entries.Count)];
        // An empty asset has no byte to change, so the bundle goes back unmodified.
        if (entry.Length == 0) return bytes;
        // The casts to int cannot lose anything for a valid entry, because the whole bundle lies
        // in one array.
        var payload = bytes.AsSpan((int)entry.Offset, (int)entry.Length);
        for (int n = random.Next(1, 6); n > 0; n--)
        {
            int at = random.Next(payload.Length);
            // About one change in three is an arbitrary byte. The others are characters common in
            // JSON, so a text asset often stays close enough to valid to get past the first syntax
            // check.
            payload[at] = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)"0123456789-.eE[]{}\":,\u00ff"[random.Next(21)];
        }
        // Fix the entry's hash in the index, then the index hash in the header.
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        var index = bytes.AsSpan(BundleFormat.HeaderSize, indexLength);
        int at2 = 0;
        // Entries vary in length, so the earlier ones must be stepped over. Each is a 2-byte name
        // length, the name, a 1-byte kind length, the kind, 8 more bytes and a 16-byte hash. With
        // a 9-byte name and a 4-byte kind, the hash starts at 2 + 9 + 1 + 4 + 8 = 24 and the next
        // entry at 40.
        for (int i = 0; i <= entry.Index; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[at2..]);
            at2 += 2 + nameLength;
            int kindLength = index[at2];
            at2 += 1 + kindLength + 8;
            if (i == entry.Index) System.IO.Hashing.XxHash128.Hash(payload, index.Slice(at2, 16));
            at2 += 16;
        }
        // Must come after the entry's hash is written, because this hash covers the whole index,
        // including those 16 bytes.
        System.IO.Hashing.XxHash128.Hash(index, bytes.AsSpan(24, 16));
        return bytes;
    }
}
