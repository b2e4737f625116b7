using Emberkit.Engine.Core;
using Emberkit.Engine.Settings;
using Emberkit.Scripting.Binding;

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

    /// <summary>
    /// The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or
    /// holds another type.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store?.GetInt(key, defaultValue) ?? defaultValue;
    /// <summary>
    /// The number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or
    /// holds another type.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store?.GetFloat(key, defaultValue) ?? defaultValue;
    /// <summary>
    /// The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or
    /// holds another type.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") => Store?.GetString(key, defaultValue) ?? defaultValue;
    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public static bool Contains(string key) => Store?.Contains(key) ?? false;
    /// <summary>
    /// Stores an integer under <paramref name="key"/>, replacing any value; on disk when the call returns. A failed
    /// write raises an error and changes nothing.
    /// </summary>
    public static void SetInt(string key, int value) { if (Writable(key)) Store!.SetInt(key, value); }
    /// <summary>
    /// Stores a number under <paramref name="key"/>, replacing any value; on disk when the call returns. A failed write
    /// raises an error and changes nothing.
    /// </summary>
    public static void SetFloat(string key, float value) { if (Writable(key)) Store!.SetFloat(key, value); }
    /// <summary>
    /// Stores a string (not nil) under <paramref name="key"/>, replacing any value; on disk when the call returns. A
    /// failed write raises an error and changes nothing.
    /// </summary>
    public static void SetString(string key, string value) { if (Writable(key)) Store!.SetString(key, value); }
    /// <summary>Removes the key; a missing key is not an error.</summary>
    public static void Remove(string key) => Store?.Remove(key);
    /// <summary>Removes every key of the store.</summary>
    public static void RemoveAll() => Store?.RemoveAll();
    /// <summary>
    /// Folds the store into one self-contained file. Every write is already saved when it returns, so scripts never
    /// need to call this.
    /// </summary>
    public static void Save() => Store?.Save();
}
