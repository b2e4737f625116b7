/*
 * Finds the PersistentSettings service on the current host anew for each access and forwards the
 * call to it, so no store is cached between calls. Getters fall back to the caller's default,
 * while the three setters first ask Writable. Remove, RemoveAll and Save do nothing, without a
 * warning, when there is no store.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Settings;

namespace Emberkit.Scripting.Engine;

/// <summary>
/// The persistent key-value settings as scripts use them. Without a settings store on the host, reads
/// give the defaults and writes are dropped with a warning.
/// </summary>
[ScriptClass("Settings")]
public static class ScriptSettings
{
    private static PersistentSettings? Store
    {
        get
        {
            var host = GameHost.Current;
            var store = host?.GetService<PersistentSettings>();
            return store;
        }
    }

    /// <summary>
    /// Must be asked before a setter dereferences Store. The warning names the key that is lost;
    /// with no host at all there is no log either, so the write is dropped silently.
    /// </summary>
    private static bool Writable(string key)
    {
        if (Store is not null) return true;
        GameHost.Current?.Log.Warning($"no persistent settings store: '{key}' is not saved");
        return false;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store?.GetInt(key, defaultValue) ?? defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store?.GetFloat(key, defaultValue) ?? defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store?.GetString(key, defaultValue) ?? defaultValue;
    public static bool Contains(string key) => Store?.Contains(key) ?? false;
    public static void SetInt(string key, int value) { if (Writable(key)) Store!.SetInt(key, value); }
    public static void SetFloat(string key, float value) { if (Writable(key)) Store!.SetFloat(key, value); }
    public static void SetString(string key, string value) { if (Writable(key)) Store!.SetString(key, value); }
    public static void Remove(string key) => Store?.Remove(key);
    public static void RemoveAll() => Store?.RemoveAll();
    public static void Save() => Store?.Save();
}
