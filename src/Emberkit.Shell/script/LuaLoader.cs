using System.Text;
using Emberkit.Engine.Bundles;
using Emberkit.Scripting.Files;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Script;

/// <summary>
/// The script file finder of the Lua runtime manager. In bundle mode scripts come from script bundles
/// read from the device copy: the module path a/b/c is the asset "c.lua.bytes" of the bundle with key
/// "lua_a_b", and a script without a directory ("main.lua") lies in the bundle "lua". Otherwise scripts are
/// loose files found through the search paths; unless the build runs scripts as bytes (LuaByteMode) or in
/// debug mode, those files are scrambled text that is unscrambled on the way in.
/// </summary>
public sealed class LuaLoader : ScriptFileFinder
{
    private const string BundlePrefix = "lua/";
    private const string AssetSuffix = ".bytes";

    private readonly Dictionary<string, ResourceBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Creates the finder with no search path; bundle mode comes from the build's settings.</summary>
    public LuaLoader() : this(AppConst.LuaBundleMode) { }

    /// <summary>Creates the finder in bundle mode or file mode.</summary>
    public LuaLoader(bool bundleMode) => beZip = bundleMode;

    /// <summary>Bundle mode: scripts are read from the registered script bundles only.</summary>
    public bool beZip { get; }

    /// <summary>The registered script bundles by key.</summary>
    public IReadOnlyDictionary<string, ResourceBundle> Bundles => _bundles;

    /// <summary>
    /// Opens the script bundle file <paramref name="bundleName"/> ("lua/" + key + extension) of the device
    /// copy from memory and registers it under its key. A missing, unreadable or damaged file is skipped.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string lower = bundleName.ToLowerInvariant();
        string path = Util.PersistDataPath + lower;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }

        ResourceBundle bundle;
        try { bundle = ResourceBundle.Open(bytes, path); }
        catch (BundleFormatException) { return; }

        string key = KeyOf(lower);
        if (_bundles.Remove(key, out var old)) old.Close(destroyAssets: false);
        _bundles[key] = bundle;
    }

    /// <summary>The registry key of a script bundle file name: without "lua/" and the extension, lower-cased.</summary>
    public static string KeyOf(string bundleName)
    {
        string key = bundleName.ToLowerInvariant();
        if (key.StartsWith(BundlePrefix, StringComparison.Ordinal)) key = key[BundlePrefix.Length..];
        if (key.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) key = key[..^AppConst.ExtName.Length];
        return key;
    }

    /// <summary>Where a script lives in bundle mode: the bundle key and the asset name.</summary>
    public static (string Key, string Asset) BundleAssetOf(string fileName)
    {
        string path = fileName.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        string key = slash < 0 ? "lua" : "lua_" + path[..slash].ToLowerInvariant().Replace('/', '_');
        return (key, WithLuaExtension(path[(slash + 1)..]) + AssetSuffix);
    }

    /// <inheritdoc/>
    public override byte[]? ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (beZip) return ReadFromBundle(fileName);

        byte[]? bytes = base.ReadFile(fileName);
        if (bytes is null || AppConst.LuaByteMode || AppConst.DebugMode) return bytes;
        return Unscramble(bytes);
    }

    private byte[]? ReadFromBundle(string fileName)
    {
        var (key, asset) = BundleAssetOf(fileName);
        if (!_bundles.TryGetValue(key, out var bundle) || bundle.IsClosed || !bundle.Contains(asset)) return null;
        // ReadBytes copies the asset out of the bundle without keeping a decoded object behind.
        try { return bundle.ReadBytes(asset); }
        catch (BundleFormatException) { return null; }
    }

    /// <summary>Scrambled script text (UTF-8) back to the script's UTF-8 source.</summary>
    public static byte[] Unscramble(ReadOnlySpan<byte> file)
    {
        // A byte-order mark belongs to the file's encoding, not to the scrambled text.
        if (file.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) file = file[3..];
        string text = Encoding.UTF8.GetString(file);
        return Encoding.UTF8.GetBytes(MD5Tools.MD5Decrypt(text));
    }

    /// <summary>Closes every registered bundle.</summary>
    public void CloseBundles()
    {
        foreach (var bundle in _bundles.Values) bundle.Close(destroyAssets: false);
        _bundles.Clear();
    }
}
