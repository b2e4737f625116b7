/*
 * Builds small bundle folders for the manager tests. Each call to Bundle writes a file and records
 * its hash and dependencies in a manifest held in memory; WriteManifest then saves that manifest
 * as a bundle of its own, so it has to come after all the others.
 */
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Rendering;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>Writes bundles and their manifest bundle into a folder, as the packer lays out a device copy.</summary>
public sealed class BundleShelf(string folder)
{
    private readonly BundleManifest _manifest = new();

    /// <summary>
    /// The picture has 4 by 4 pixels of 4 bytes, which makes the 64 bytes given.
    /// </summary>
    public static readonly byte[] Picture = PngEncoder.Encode(4, 4, Enumerable.Repeat((byte)200, 64).ToArray(), 4);

    public string Folder { get; } = folder;

    public BundleShelf Bundle(string name, string[] dependencies, params BundleAsset[] assets)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFormat.Write(assets));
        // The hash is taken from the file, so the file must be written first.
        _manifest.Add(name, BundleHash.OfFile(path), dependencies);
        return this;
    }

    /// <summary>Lists a bundle in the manifest without writing its file.</summary>
    public BundleShelf Listed(string name, params string[] dependencies)
    {
        // The hash is that of a single byte and only fills the entry.
        _manifest.Add(name, BundleHash.Of([1]), dependencies);
        return this;
    }

    public static BundleAsset Text(string name, string text) => new(name, AssetKinds.Data, System.Text.Encoding.UTF8.GetBytes(text));

    public static BundleAsset Png(string name) => new(name, AssetKinds.Texture, Picture);

    /// <summary>A mono 16-bit WAV of a quiet tone lasting <paramref name="seconds"/> at 8 kHz.</summary>
    public static BundleAsset Wav(string name, double seconds)
    {
        int frames = (int)(seconds * 8000);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size is 36 header bytes plus 2 per sample: half a second gives 4000 samples and
        // a size of 8036.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // The sign changes every 20 samples, giving a square wave of 200 Hz.
        for (int i = 0; i < frames; i++) w.Write((short)(i % 40 < 20 ? 1000 : -1000));
        w.Flush();
        return new(name, AssetKinds.Audio, stream.ToArray());
    }

    public BundleShelf WriteManifest(string name)
    {
        File.WriteAllBytes(Path.Combine(Folder, name), BundleFormat.Write([new BundleAsset(BundleManifest.AssetName, AssetKinds.Manifest, _manifest.ToBytes())]));
        return this;
    }
}
