using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Rendering;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>Writes bundles and their manifest bundle into a folder, as the packer lays out a device copy.</summary>
public sealed class BundleShelf(string folder)
{
    private readonly BundleManifest _manifest = new();

    public static readonly byte[] Picture = PngEncoder.Encode(4, 4, Enumerable.Repeat((byte)200, 64).ToArray(), 4);

    public string Folder { get; } = folder;

    public BundleShelf Bundle(string name, string[] dependencies, params BundleAsset[] assets)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFormat.Write(assets));
        _manifest.Add(name, BundleHash.OfFile(path), dependencies);
        return this;
    }

    /// <summary>Lists a bundle in the manifest without writing its file.</summary>
    public BundleShelf Listed(string name, params string[] dependencies)
    {
        _manifest.Add(name, BundleHash.Of([1]), dependencies);
        return this;
    }

    public static BundleAsset Text(string name, string text) => new(name, AssetKinds.Data, System.Text.Encoding.UTF8.GetBytes(text));

    public static BundleAsset Png(string name) => new(name, AssetKinds.Texture, Picture);

    public BundleShelf WriteManifest(string name)
    {
        File.WriteAllBytes(Path.Combine(Folder, name), BundleFormat.Write([new BundleAsset(BundleManifest.AssetName, AssetKinds.Manifest, _manifest.ToBytes())]));
        return this;
    }
}
