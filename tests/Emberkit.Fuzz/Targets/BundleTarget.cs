/*
 * Fuzzes the opening of a resource bundle and the loading of its assets, starting from one sample
 * bundle built in memory. Mutated inputs take one of two paths: general byte edits, which usually
 * leave the stored hashes stale, or a change inside one asset followed by recomputing the hashes
 * that cover it. The worker then opens the input and loads each entry, counting the two expected
 * exception types as a refusal and letting others reach the runner as findings.
 */
using System.Buffers.Binary;
using System.Text;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Rendering;

namespace Emberkit.Fuzz.Targets;

/// <summary>
/// Resource bundles: a small bundle with one asset of most kinds is opened and every asset loaded. Plain
/// mutations mostly meet the header and index checks; one input in three changes one asset's bytes and
/// fixes its hash and the index hash, so the asset decoders see bad input too.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    public override string Name => "bundle";

    public override IReadOnlyList<byte[]> Seeds() => [Sample()];

    public override IReadOnlyList<byte[]> Tokens => [.. JsonTokens.All, .. SeedFiles.Utf8("\u00ff", "0", "9", "-", ".", "e")];

    // The bundle holds a PNG and a sound: decoding them rightly allocates beyond the file's size.
    public override long AllocationBound(int inputLength) => 32L << 20;

    /// <summary>
    /// The clone is needed because the rehashing path writes into the array it is given, and the
    /// seed is shared between threads.
    /// </summary>
    public override byte[] Mutate(byte[] seed, Mutator mutator) =>
        mutator.Random.Next(3) == 0 ? RehashedAssetChange((byte[])seed.Clone(), mutator.Random) : mutator.Mutate(seed);

    public override FuzzWorker CreateWorker() => new FuncWorker(input =>
    {
        try
        {
            using var bundle = ResourceBundle.Open(input, "fuzzed");
            // An entry whose kind has no reader is still loaded, as plain object, so no entry is
            // skipped.
            foreach (var entry in bundle.Entries)
                bundle.Load(entry.Name, AssetReaders.Default.Find(entry.Kind)?.AssetType ?? typeof(object));
            return true;
        }
        // Both name the bundle: the format refusal is an IOException, a bad asset an InvalidDataException.
        catch (Exception ex) when (ex is IOException or InvalidDataException) { return false; }
    });

    /// <summary>A small bundle with one asset of most kinds.</summary>
    private static byte[] Sample()
    {
        // 4 x 4 pixels at 4 bytes each need exactly the 64 bytes generated here.
        var png = PngEncoder.Encode(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i * 4)).ToArray(), 4);
        var utf8 = Encoding.UTF8;
        // Some assets name others, such as the atlas and sprite using icons.png and the material
        // using glow.frag, so rename them together or the unmutated seed may be refused.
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
        // Only the high byte of each 16-bit sample is set: offsets 0 and 2 give 0x2000 (8192), 4
        // and 6 give 0xE000 (-8192), a square wave repeating every four samples.
        for (int i = 0; i < samples.Length; i += 2) samples[i + 1] = (byte)(i % 8 < 4 ? 0x20 : 0xE0);
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 36 + 64 = 100 for a file of 108.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), 1);
        // These fields must agree: 8000 samples per second times 2 bytes per mono 16-bit sample is
        // 16000 bytes per second.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), samples.Length);
        return [.. header, .. samples];
    }

    /// <summary>
    /// Needs a well-formed bundle, since it opens it to find the entries; changes the array in
    /// place and returns that same array.
    /// </summary>
    private static byte[] RehashedAssetChange(byte[] bytes, Random random)
    {
        var bundle = ResourceBundle.Open(bytes, "probe");
        var entry = bundle.Entries[random.Next(bundle.Entries.Count)];
        // An empty asset has no byte to change, and indexing its payload below would throw.
        if (entry.Length == 0) return bytes;
        var payload = bytes.AsSpan((int)entry.Offset, (int)entry.Length);
        // Overwrites 1 to 5 bytes, possibly the same one twice, without changing the length, so
        // the offsets and lengths in the index stay true.
        for (int n = random.Next(1, 6); n > 0; n--)
        {
            int at = random.Next(payload.Length);
            payload[at] = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)"0123456789-.eE[]{}\":,\u00ff"[random.Next(21)];
        }
        // Fix the entry's hash in the index, then the index hash in the header.
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        var index = bytes.AsSpan(BundleFormat.HeaderSize, indexLength);
        int at2 = 0;
        // Records vary in length, so the entry's hash is found by walking from the first record.
        // With a 9-byte name and a 4-byte kind, the kind length sits at 11, the hash at 11 + 1 + 4
        // + 8 = 24 and the next record at 40.
        for (int i = 0; i <= entry.Index; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[at2..]);
            at2 += 2 + nameLength;
            int kindLength = index[at2];
            at2 += 1 + kindLength + 8;
            if (i == entry.Index) System.IO.Hashing.XxHash128.Hash(payload, index.Slice(at2, 16));
            at2 += 16;
        }
        // Must come last: the index contains the entry hash just written, so hashing it earlier
        // would store a stale value and the input would not reach the asset decoders.
        System.IO.Hashing.XxHash128.Hash(index, bytes.AsSpan(24, 16));
        return bytes;
    }
}
