using System.Security.Cryptography;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Script;

/// <summary>
/// Live reload for development runs (emberkit run --watch): a background timer watches the version stamp
/// of the package's built-in data; when a newer pack is there, the main thread copies the changed files
/// into the device copy (the way an update would), loads changed script bundles again, reloads the changed
/// modules that scripts have required (a module table keeps its identity and takes the new members), runs
/// "main.lua" again when it changed (its functions are defined anew; Main is not called again) and then
/// calls the scripts' <c>OnReload(files, modules)</c> so the game can rebuild its panels. A game whose
/// start failed gets a fresh start instead. Errors of the new scripts are logged like any script error.
/// </summary>
public sealed class LiveReload : IDisposable
{
    /// <summary>The script function called after a reload, with the changed files and the reloaded modules.</summary>
    public const string HookName = "OnReload";

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    private readonly GameHost _host;
    private readonly string _packageData, _deviceCopy;
    private readonly Timer _timer;
    private int _appliedStamp;
    private int _queued;

    private LiveReload(GameHost host)
    {
        _host = host;
        _packageData = ShellEnvironment.DataPathOf(host) + "/";
        _deviceCopy = Util.PersistDataPath;
        _appliedStamp = ReadStamp(_packageData) ?? 0;
        _timer = new Timer(_ => Poll(), null, PollInterval, PollInterval);
    }

    /// <summary>The number of reloads applied so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Starts watching the package of <paramref name="host"/> (main thread, after the configuration is loaded).</summary>
    public static LiveReload Install(GameHost host)
    {
        var reload = host.GetService<LiveReload>();
        if (reload is not null) return reload;
        reload = new LiveReload(host);
        host.SetService(reload);
        host.ShuttingDown += reload.Dispose;
        return reload;
    }

    private void Poll()
    {
        if (ReadStamp(_packageData) is not { } stamp || stamp == Volatile.Read(ref _appliedStamp)) return;
        if (Interlocked.Exchange(ref _queued, 1) == 1) return;
        _host.MainThread.Post(() =>
        {
            try { Apply(); }
            finally { Volatile.Write(ref _queued, 0); }
        });
    }

    /// <summary>
    /// Takes the package's current pack if it is newer than the last one taken; main thread. Nothing
    /// happens while the game is still starting (the update chain owns the device copy then).
    /// </summary>
    public void Apply()
    {
        var start = ScriptStart.Of(_host);
        if (!start.Started && start.Failure is null) return;
        if (ReadStamp(_packageData) is not { } stamp || stamp == _appliedStamp) return;
        if (CopyChangedFiles() is not { } files) return; // a pack is being written: the next poll tries again
        _appliedStamp = stamp;
        Reloads++;
        _host.Log.Info($"reload: pack {stamp}, {files.Count} changed file(s): {string.Join(", ", files)}");
        if (files.Count == 0) return;
        ReloadScripts(files, start);
    }

    /// <summary>Brings the device copy to the package's list; the changed names, or null when the pack is not complete yet.</summary>
    private List<string>? CopyChangedFiles()
    {
        string packageListText, deviceListText;
        try
        {
            packageListText = File.ReadAllText(_packageData + ResourceList.FileName);
            deviceListText = File.Exists(_deviceCopy + ResourceList.FileName) ? File.ReadAllText(_deviceCopy + ResourceList.FileName) : "";
        }
        catch (IOException) { return null; }
        var package = ResourceList.Read(packageListText, isDeviceList: false);
        var device = ResourceList.Read(deviceListText, isDeviceList: true);
        if (!package.IsUsable) return null;
        var old = (device.Entries ?? []).ToDictionary(e => e.ResName, e => e.ResMD5, StringComparer.Ordinal);

        var changed = new List<(ResInfo Entry, byte[] Bytes)>();
        foreach (var entry in package.Entries!)
        {
            if (old.TryGetValue(entry.ResName, out var md5) && md5 == entry.ResMD5 && File.Exists(_deviceCopy + entry.ResName)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(_packageData + entry.ResName); }
            catch (IOException) { return null; }
            if (!string.Equals(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.ResMD5, StringComparison.OrdinalIgnoreCase)) return null;
            changed.Add((entry, bytes));
        }
        var names = new List<string>();
        foreach (var (entry, bytes) in changed)
        {
            string target = _deviceCopy + entry.ResName;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.WriteAllBytes(target, bytes);
            names.Add(entry.ResName);
        }
        var current = package.Entries!.Select(e => e.ResName).ToHashSet(StringComparer.Ordinal);
        foreach (var gone in old.Keys.Where(n => !current.Contains(n)))
        {
            try { File.Delete(_deviceCopy + gone); } catch (IOException) { }
            names.Add(gone);
        }
        AtomicFile.WriteAllText(_deviceCopy + ResourceList.FileName, packageListText);
        if (ReadStamp(_packageData) is { } stamp) VersionStamp.Write(_deviceCopy + VersionStamp.FileName, stamp);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private void ReloadScripts(List<string> files, ScriptStart start)
    {
        var context = FacadeState.Of(_host);
        var luaManager = context.Facade.GetManager<Lua_LuaManager>();
        if (context.Facade.GetManager<Managers.ResourceManager>() is { } resources && files.Contains(AppConst.AssetDir))
            resources.Initialize(AppConst.AssetDir);
        if (luaManager?.Lua is not { IsDisposed: false } vm || luaManager.Loader is not { } loader) return;

        var changedScripts = ChangedScripts(loader, files);
        if (ScriptErrorScreen.Find(_host) is { IsDestroyed: false } screen) _host.Destroy(screen.SceneObject);
        if (!start.Started)
        {
            _host.Log.Info("reload: the game had not started; starting it again");
            luaManager.RetryStart();
            return;
        }
        try
        {
            var modules = ReloadModules(vm, changedScripts);
            if (changedScripts.Contains(ScriptEntryPoints.EntryScript)) vm.DoFile(ScriptEntryPoints.EntryScript);
            if (vm.HasFunction(HookName)) vm.CallFunction(HookName, files.ToArray(), modules);
            else _host.Log.Info($"reload: the scripts define no {HookName}; open panels keep what they showed");
        }
        catch (ScriptException ex)
        {
            _host.Log.Exception(ex, "live reload");
        }
    }

    /// <summary>
    /// The scripts whose bytes changed, as file names below "lua/" ("main.lua", "ui/hello.lua"), or as
    /// (bundle key, asset) pairs turned into "key:asset" in bundle mode; changed script bundles are
    /// registered again on the way.
    /// </summary>
    private static HashSet<string> ChangedScripts(LuaLoader loader, List<string> files)
    {
        var changed = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files.Where(f => f.StartsWith("lua/", StringComparison.Ordinal)))
        {
            if (!loader.beZip)
            {
                changed.Add(file["lua/".Length..]);
                continue;
            }
            string key = LuaLoader.KeyOf(file);
            var before = loader.Bundles.TryGetValue(key, out var old)
                ? old.Entries.ToDictionary(e => e.Name, e => Convert.ToHexString(e.Hash), StringComparer.Ordinal)
                : [];
            loader.AddBundle(file);
            if (!loader.Bundles.TryGetValue(key, out var now)) continue;
            foreach (var entry in now.Entries)
                if (!before.TryGetValue(entry.Name, out var hash) || hash != Convert.ToHexString(entry.Hash))
                    changed.Add(key + ":" + entry.Name);
        }
        // main.lua in bundle mode is the asset "main.lua.bytes" of the bundle "lua".
        if (changed.Remove("lua:" + ScriptEntryPoints.EntryScript + ".bytes")) changed.Add(ScriptEntryPoints.EntryScript);
        return changed;
    }

    /// <summary>Requires every loaded module whose script changed again; returns their names.</summary>
    private static string[] ReloadModules(ScriptVM vm, HashSet<string> changedScripts)
    {
        if (changedScripts.Count == 0) return [];
        var loaded = vm.DoString("local t = {} for k in pairs(package.loaded) do if type(k) == 'string' then t[#t + 1] = k end end return table.concat(t, '\\n')", "=[reload]");
        var names = (loaded.Length > 0 ? loaded[0] as string ?? "" : "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(name => changedScripts.Contains(ScriptOf(name)) || changedScripts.Contains(BundleAssetKey(name)))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (names.Length == 0) return [];
        var reload = vm.DoString(ReloadChunk, "=[reload]");
        if (reload.Length == 0 || reload[0] is not ScriptFunction function) return [];
        try { function.Invoke(new object?[] { names }); }
        finally { function.Release(); }
        return names;
    }

    // A module table keeps its identity: whoever holds it sees the new functions and values. A module
    // whose new code fails keeps its old table, and the first error is raised after all were tried. So
    // does a module table whose new code returns no table: an editor truncates a file before it writes
    // it, and a pack that caught the empty file must not cut the holders of the table off from every
    // later save.
    private const string ReloadChunk = """
        return function(names)
          local first
          for _, name in ipairs(names) do
            local old = package.loaded[name]
            package.loaded[name] = nil
            local ok, new = pcall(require, name)
            if not ok then
              package.loaded[name] = old
              first = first or new
            elseif type(old) == "table" and type(new) ~= "table" then
              package.loaded[name] = old
              first = first or ("module '" .. name .. "' returned no table (" .. tostring(new) .. "); it keeps the one it had")
            elseif type(old) == "table" and old ~= new then
              for k, v in pairs(new) do old[k] = v end
              package.loaded[name] = old
            end
          end
          if first then error(first, 0) end
        end
        """;

    private static string ScriptOf(string module)
    {
        string path = module.Replace('.', '/');
        return path.EndsWith("/lua", StringComparison.Ordinal) ? path[..^4] + ".lua" : path + ".lua";
    }

    private static string BundleAssetKey(string module)
    {
        var (key, asset) = LuaLoader.BundleAssetOf(ScriptOf(module)[..^4]);
        return key + ":" + asset;
    }

    private static int? ReadStamp(string folder)
    {
        try { return VersionStamp.Parse(File.ReadAllText(folder + VersionStamp.FileName)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Stops watching; a reload already posted to the main thread still runs.</summary>
    public void Dispose() => _timer.Dispose();
}
