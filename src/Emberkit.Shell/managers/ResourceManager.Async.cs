using System.Collections;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Tasks;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Managers;

// Asynchronous loads: every request for a bundle joins that bundle's pending list, which one task serves
// in request order once the bundle (and its dependencies) are open. Each served request holds one
// reference, taken before its callback runs, so a release inside the callback (or any time later)
// gives back exactly what that request took: the first request of a batch that opened the bundle holds
// the open's reference, every other request takes one of its own.
public partial class ResourceManager
{
    /// <summary>
    /// Loads the bundle's first asset later and calls <paramref name="func"/> once with it (or nothing);
    /// the load holds one reference of the bundle, which one <see cref="Unload"/> gives back.
    /// </summary>
    public void LoadAsync(string name, ScriptFunction func) =>
        LoadAsync<object>(name, "", asset =>
        {
            if (ScriptFunction.IsLive(func)) func.CallOnce(asset);
        });

    /// <summary>Loads the bundle's first <typeparamref name="T"/> later; <paramref name="del"/> gets it, or null.</summary>
    [ScriptHidden]
    public void LoadAsync<T>(string name, Action<T?> del) where T : class => LoadAsync(name, "", del);

    /// <summary>Loads the asset later (the first <typeparamref name="T"/> when <paramref name="assetName"/> is empty); <paramref name="del"/> gets it, or null.</summary>
    [ScriptHidden]
    public void LoadAsync<T>(string name, string assetName, Action<T?> del) where T : class
    {
        name = (name ?? "").ToLowerInvariant();
        if (!_Exists(name))
        {
            Host.Log.Warning("找不到资源:" + name);
            del(null);
            return;
        }
        var request = new LoadAssetRequest(typeof(T), assetName ?? "", asset => del(asset as T));
        if (m_LoadRequests.TryGetValue(name, out var pending))
        {
            pending.Add(request);
            return;
        }
        m_LoadRequests[name] = [request];
        StartTask(OnLoadAsset(name));
    }

    private IEnumerator OnLoadAsset(string name)
    {
        var info = GetLoadedBundle(name);
        bool opened = false;
        if (info is null)
        {
            yield return StartTask(OnLoadBundle(name));
            info = GetLoadedBundle(name);
            opened = true;
        }
        // Another task may still be opening this bundle (it is someone's dependency): wait for it.
        while (info is { Opening: true })
        {
            yield return null;
            info = GetLoadedBundle(name);
        }
        if (info?.m_Bundle is not { } bundle)
        {
            // Every waiting caller hears about the failure: its callback gets nothing.
            Host.Log.Error("OnLoadAsset--->>>" + name);
            if (m_LoadRequests.Remove(name, out var failed))
                foreach (var request in failed) Answer(name, request, null);
            yield break;
        }
        if (!m_LoadRequests.TryGetValue(name, out var list)) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            var request = list[i];
            object? asset = null;
            if (!bundle.IsClosed)
            {
                var load = bundle.LoadLater(request.assetName, request.assetType);
                yield return load;
                if (load.Error is { } error) Host.Log.Warning($"{LogTag}{name}: {error.Message}");
                asset = load.Asset;
            }
            if (i > 0 || !opened) info.m_ReferencedCount++;
            Answer(name, request, asset);
        }
        m_LoadRequests.Remove(name);
        // Releases made while the batch ran only lowered the count; the last of them closes it now.
        if (info.m_ReferencedCount <= 0 && m_LoadedBundles.TryGetValue(name, out var current) && ReferenceEquals(current, info))
            CloseBundle(name, info, info.CloseThoroughly);
    }

    /// <summary>Calls a request's callback; an error in it is logged and the batch goes on.</summary>
    private void Answer(string name, LoadAssetRequest request, object? asset)
    {
        try { request.del(asset); }
        catch (Exception ex)
        {
            Host.Log.Error($"{LogTag}load callback for {name} failed: {ex}");
        }
    }

    private IEnumerator OnLoadBundle(string name)
    {
        var info = new BundleInfo(null) { Opening = true };
        m_LoadedBundles[name] = info;
        var dependencies = m_BundleManifest?.Dependencies(name) ?? [];
        if (dependencies.Count > 0)
        {
            m_Dependencies[name] = [.. dependencies];
            foreach (var dependency in dependencies)
            {
                if (m_LoadedBundles.TryGetValue(dependency, out var open)) open.m_ReferencedCount++;
                else yield return StartTask(OnLoadBundle(dependency));
            }
        }
        ResourceBundle? bundle = null;
        if (BundlePath(name) is { } path)
        {
            var opening = ResourceBundle.OpenLater(path, Readers, References);
            yield return opening;
            bundle = opening.Bundle;
        }
        info.Opening = false;
        bool stillWanted = m_LoadedBundles.TryGetValue(name, out var current) && ReferenceEquals(current, info);
        if (bundle is not null && stillWanted) info.m_Bundle = bundle;
        else
        {
            // Released while opening (or failed): nothing may keep the file open.
            bundle?.Close(destroyAssets: false);
            if (stillWanted) m_LoadedBundles.Remove(name);
        }
    }
}
