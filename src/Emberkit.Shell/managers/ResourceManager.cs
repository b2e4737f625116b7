using System.Collections;
using System.Globalization;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.UI;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The resource manager: opens the game's bundles from the device copy (or the package's built-in data)
/// with their dependencies and reference counts, and hands out their assets at once or later through
/// callbacks. The manifest says which bundles exist and what each needs open first. Bundle names are used
/// in lower case; a name that would lead outside the base folder counts as a bundle that does not exist.
/// The asynchronous half (LoadAsync and its tasks) is in ResourceManager.Async.cs, the atlas requests,
/// texture loads and the render reset in ResourceManager.Services.cs.
/// </summary>
[ScriptClass]
public partial class ResourceManager : MVC_Manager
{
    private const string LogTag = "[ResourceManager]";

    private BundleManifest? m_BundleManifest;
    private ResourceBundle? m_ManifestBundle;
    private readonly Dictionary<string, BundleInfo> m_LoadedBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    /// <summary>The folder bundle names are joined to. Empty until <see cref="Initialize"/>; scripts may set it.</summary>
    public static string BaseDownloadingURL
    {
        get => ManagerState.Of(ShellEnvironment.Host).BaseDownloadingURL;
        set => ManagerState.Of(ShellEnvironment.Host).BaseDownloadingURL = value ?? "";
    }

    /// <summary>When true, <see cref="Initialize"/> takes bundles from the package's built-in data folder instead of the device copy.</summary>
    public static bool IsLoadSAssets
    {
        get => ManagerState.Of(ShellEnvironment.Host).IsLoadSAssets;
        set
        {
            ManagerState.Of(ShellEnvironment.Host).IsLoadSAssets = value;
            ShellEnvironment.Host.Log.Info("isLoadSAssets:" + (value ? "True" : "False"));
        }
    }

    /// <summary>The manifest loaded by <see cref="Initialize"/>, or null.</summary>
    [ScriptHidden]
    public BundleManifest? Manifest => m_BundleManifest;

    /// <summary>
    /// Chooses the base folder (built-in data or device copy) and reads the manifest from the bundle
    /// <paramref name="manifestName"/> there. Without a readable manifest every bundle counts as missing.
    /// </summary>
    public void Initialize(string manifestName)
    {
        BaseDownloadingURL = IsLoadSAssets ? ShellEnvironment.DataPathOf(Host) + "/" : Util.PersistDataPath;
        Host.Log.Info("Initialize m_BaseDownloadingURL:" + BaseDownloadingURL);
        m_BundleManifest = null;
        m_ManifestBundle?.Close(destroyAssets: false);
        m_ManifestBundle = null;
        string? path = BundlePath(manifestName ?? "");
        try
        {
            if (path is null) throw new FileNotFoundException($"the manifest name \"{manifestName}\" leads outside the base folder");
            var bundle = ResourceBundle.Open(path, Readers);
            var all = bundle.LoadAll(typeof(BundleManifest));
            var manifest = (all.Count > 0 ? all[0] : null) as BundleManifest;
            if (manifest is null)
            {
                bundle.Close(destroyAssets: false);
                Host.Log.Error($"{LogTag}manifest failed to initialise: {path} holds no manifest");
                return;
            }
            m_ManifestBundle = bundle;
            m_BundleManifest = manifest;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            Host.Log.Error($"{LogTag}manifest failed to initialise: {ex.Message}");
        }
    }

    /// <summary>The live open-bundle table: bundle name to its entry.</summary>
    public Dictionary<string, BundleInfo> GetLoadedBundles() => m_LoadedBundles;

    /// <summary>
    /// The bundle's first asset, or nil (the bundle name is used in lower case). A call that finds the bundle
    /// holds one of its references, which one Unload gives back, even when the asset is missing.
    /// </summary>
    public object? Load(string name) => Load<object>(name, "");

    /// <summary>
    /// The bundle's asset <paramref name="assetName"/> (its first asset when empty), or nil. Like Load(name),
    /// it holds one reference of the bundle for Unload to give back.
    /// </summary>
    public object? Load(string name, string assetName) => Load<object>(name, assetName);

    /// <summary>The asset as a <typeparamref name="T"/>, or nothing.</summary>
    [ScriptHidden]
    public T? Load<T>(string name, string assetName) where T : class => Load(name, assetName, typeof(T)) as T;

    /// <summary>Releases one reference of the bundle; at none it closes (destroying its assets when <paramref name="isThorough"/>) and releases its dependencies.</summary>
    public void Unload(string name, bool isThorough = false) => UnloadBundleInternal((name ?? "").ToLowerInvariant(), isThorough);

    /// <summary>Whether the manifest lists the bundle with a valid hash.</summary>
    [ScriptHidden]
    public bool _Exists(string name) => m_BundleManifest is not null && m_BundleManifest.Hash(name).IsValid && BundlePath(name) is not null;

    private AssetReaders Readers => AssetReaders.Of(Host);

    private object? Load(string name, string? assetName, Type type)
    {
        name = (name ?? "").ToLowerInvariant();
        if (!_Exists(name))
        {
            Host.Log.Warning("找不到资源:" + name);
            return null;
        }
        try
        {
            var (info, opened) = LoadBundleInternal(name);
            if (opened) LoadDependencies(name);
            if (info.m_Bundle is not { } bundle) return null;
            if (string.IsNullOrEmpty(assetName))
            {
                if (bundle.AssetNames.Count == 0)
                {
                    Host.Log.Error(string.Format(CultureInfo.InvariantCulture, "[ResourceManager]资源{0}找不到类型{1}", name, TypeName(type)));
                    return null;
                }
                assetName = bundle.AssetNames[0];
            }
            return bundle.Load(assetName, type);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A damaged or undecodable asset is a missing one for the caller; the reason still reaches the log.
            Host.Log.Warning($"{LogTag}{name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle at once, or takes one more reference of it; the flag says whether this call opened it.</summary>
    private (BundleInfo Info, bool Opened) LoadBundleInternal(string name)
    {
        if (m_LoadedBundles.TryGetValue(name, out var open))
        {
            open.m_ReferencedCount++;
            return (open, false);
        }
        ResourceBundle? bundle = null;
        try
        {
            bundle = BundlePath(name) is { } path ? ResourceBundle.Open(path, Readers, References) : null;
            if (bundle is null) Host.Log.Warning($"{LogTag}bundle not found: {name}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"{LogTag}bundle not found: {name} ({ex.Message})");
        }
        var info = new BundleInfo(bundle);
        m_LoadedBundles[name] = info;
        return (info, true);
    }

    /// <summary>Opens (or references) every bundle on the manifest's full dependency list of <paramref name="name"/>.</summary>
    private void LoadDependencies(string name)
    {
        if (m_BundleManifest is null)
        {
            Host.Log.Error($"{LogTag}manifest is not initialised");
            return;
        }
        var dependencies = m_BundleManifest.Dependencies(name);
        if (dependencies.Count == 0) return;
        m_Dependencies[name] = [.. dependencies];
        foreach (var dependency in dependencies) LoadBundleInternal(dependency);
    }

    /// <summary>The open bundle's entry, or null when it is not open or one of its recorded dependencies is not.</summary>
    private BundleInfo? GetLoadedBundle(string name)
    {
        if (string.IsNullOrEmpty(name) || !m_LoadedBundles.TryGetValue(name, out var info)) return null;
        if (m_Dependencies.TryGetValue(name, out var dependencies) && dependencies.Any(d => !m_LoadedBundles.ContainsKey(d))) return null;
        return info;
    }

    private void UnloadBundleInternal(string name, bool isThorough)
    {
        if (GetLoadedBundle(name) is not { } info) return;
        if (--info.m_ReferencedCount > 0) return;
        // A batch of asynchronous loads still reads the bundle: it closes it when it ends.
        if (m_LoadRequests.ContainsKey(name))
        {
            info.CloseThoroughly |= isThorough;
            return;
        }
        CloseBundle(name, info, isThorough);
    }

    /// <summary>Closes a bundle whose count reached zero, drops its entry and releases its dependencies.</summary>
    private void CloseBundle(string name, BundleInfo info, bool isThorough)
    {
        info.m_Bundle?.Close(isThorough);
        m_LoadedBundles.Remove(name);
        if (m_Dependencies.Remove(name, out var dependencies))
            foreach (var dependency in dependencies) UnloadBundleInternal(dependency, isThorough);
    }

    /// <summary>The bundle file of <paramref name="name"/> under the base folder, or null when the name would lead outside it.</summary>
    private static string? BundlePath(string name)
    {
        if (PackageName.Problem(name) is not null) return null;
        string root = BaseDownloadingURL.TrimEnd('/', '\\');
        if (root.Length == 0) return null;
        return PackageName.TryResolve(Path.GetFullPath(root), name);
    }

    private static string TypeName(Type type) => type == typeof(object) ? "Object" : type.Name;

    /// <summary>Made by the start-up command (seventh manager).</summary>
    public ResourceManager() { }

    /// <summary>Closes the manifest's bundle; bundles handed out stay open.</summary>
    protected override void OnTeardown()
    {
        m_ManifestBundle?.Close(destroyAssets: false);
        base.OnTeardown();
    }
}

/// <summary>One open bundle and its reference count (every entry starts at 1).</summary>
[ScriptClass]
public sealed class BundleInfo
{
    /// <summary>The open bundle; null while an asynchronous open is under way or when its file could not be opened.</summary>
    [ScriptHidden]
    public ResourceBundle? m_Bundle;

    /// <summary>
    /// How many loads (and dependent bundles) hold the bundle open: each load adds one, each Unload takes
    /// one, and at 0 the bundle closes. Scripts should read it only; a written value changes when it closes.
    /// </summary>
    public int m_ReferencedCount = 1;

    /// <summary>True while the bundle-open task for this entry is still running.</summary>
    internal bool Opening;

    /// <summary>A release that reached zero while loads were pending asked for a thorough close.</summary>
    internal bool CloseThoroughly;

    internal BundleInfo(ResourceBundle? bundle) => m_Bundle = bundle;
}

/// <summary>One pending asynchronous load: the type wanted, the asset's name (empty: the first asset) and the callback.</summary>
public sealed class LoadAssetRequest(Type assetType, string assetName, Action<object?> del)
{
    /// <summary>The type of asset wanted.</summary>
    public Type assetType = assetType;
    /// <summary>The asset's name inside the bundle; empty for the first asset of <see cref="assetType"/>.</summary>
    public string assetName = assetName;
    /// <summary>Called once on the main thread with the asset, or null when the bundle or asset is missing.</summary>
    public Action<object?> del = del;
}
