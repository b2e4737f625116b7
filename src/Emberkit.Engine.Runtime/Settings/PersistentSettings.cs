
namespace Emberkit.Engine.Settings;

/// <summary>
/// Key-value settings that outlive a run: int, float and string values in an SQLite file
/// ("settings.db" under the persistent folder).
/// <para>
/// Durability: every Set/Delete is one SQLite transaction in write-ahead-log mode with synchronous=FULL, so
/// when the call returns the change is on disk and survives a crash or power loss, and a change is never
/// half-written. <see cref="Save"/> only folds the log back into the main file; nothing waits for it.
/// </para>
/// <para>
/// Several processes may use one store at once: writers take turns through SQLite's lock with a busy
/// timeout of <see cref="BusyTimeoutMilliseconds"/>, readers never block. Reads are served from an in-memory
/// copy filled at open and updated by this instance's own writes; changes written by another process are
/// seen after <see cref="Reload"/> or the next open.
/// </para>
/// <para>
/// A read of a key stored with another type (GetInt of a string value, ...) returns the default, as does a
/// read of a missing key. All members are thread-safe.
/// </para>
/// </summary>
public sealed class PersistentSettings : IDisposable
{
    /// <summary>File name of the store inside the persistent folder.</summary>
    public const string FileName = "settings.db";

    /// <summary>How long a write waits for another process's write to finish before it fails.</summary>
    public const int BusyTimeoutMilliseconds = 10_000;

    private readonly object _gate = new();
    private readonly SettingsDatabase _database;
    private readonly Dictionary<string, SettingValue> _cache;
    private bool _disposed;

    private PersistentSettings(SettingsDatabase database, Dictionary<string, SettingValue> cache)
    {
        _database = database;
        _cache = cache;
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _database.FilePath;

    /// <summary>
    /// Opens (creating when missing) the store "settings.db" in <paramref name="persistentFolder"/>; the folder
    /// is created too.
    /// </summary>
    /// <exception cref="PersistentSettingsException">The store cannot be opened; the message names the file and why.</exception>
    public static PersistentSettings Open(string persistentFolder)
    {
        ArgumentNullException.ThrowIfNull(persistentFolder);
        return OpenFile(Path.Combine(persistentFolder, FileName));
    }

    /// <summary>Opens (creating when missing) the store at <paramref name="filePath"/>.</summary>
    /// <exception cref="PersistentSettingsException">The store cannot be opened; the message names the file and why.</exception>
    public static PersistentSettings OpenFile(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var database = SettingsDatabase.Open(filePath);
        try
        {
            return new PersistentSettings(database, database.LoadAll());
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or
    /// holds another type.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var value) ? (int)value : defaultValue;

    /// <summary>
    /// The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or
    /// holds another type.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var value) ? (float)value : defaultValue;

    /// <summary>
    /// The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or
    /// holds another type.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var value) ? (string)value : defaultValue;

    /// <summary>Whether <paramref name="key"/> holds a value of any type (as this instance last read or wrote it).</summary>
    public bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.ContainsKey(key);
        }
    }

    /// <summary>
    /// Stores an int under <paramref name="key"/>, replacing a value of any type; on disk when the call returns.
    /// </summary>
    /// <exception cref="PersistentSettingsException">The write failed; the stored and cached value are unchanged.</exception>
    public void SetInt(string key, int value) => Write(key, new SettingValue(SettingKind.Int, value));

    /// <summary>
    /// Stores a float under <paramref name="key"/>, replacing a value of any type; on disk when the call returns.
    /// </summary>
    /// <exception cref="PersistentSettingsException">The write failed; the stored and cached value are unchanged.</exception>
    public void SetFloat(string key, float value) => Write(key, new SettingValue(SettingKind.Float, value));

    /// <summary>
    /// Stores a string under <paramref name="key"/>, replacing a value of any type; on disk when the call returns.
    /// </summary>
    /// <exception cref="PersistentSettingsException">The write failed; the stored and cached value are unchanged.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new SettingValue(SettingKind.String, value));
    }

    /// <summary>Removes the key; a missing key is not an error.</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _database.Delete(key);
            _cache.Remove(key);
        }
    }

    /// <summary>Removes every key of the store (also those written by other processes).</summary>
    public void RemoveAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _database.RemoveAll();
            _cache.Clear();
        }
    }

    /// <summary>
    /// Every write is already durable when it returns; this folds the write-ahead log into the main file so
    /// the store is one self-contained file (useful before copying it).
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _database.Checkpoint();
        }
    }

    /// <summary>Re-reads the whole store, picking up changes written by other processes.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var fresh = _database.LoadAll();
            _cache.Clear();
            foreach (var (key, value) in fresh) _cache[key] = value;
        }
    }

    /// <summary>
    /// Closes the store; later calls throw <see cref="ObjectDisposedException"/>. Calling it twice is harmless.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _database.Dispose();
        }
    }

    private bool TryGet(string key, SettingKind kind, out object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_cache.TryGetValue(key, out var entry) && entry.Kind == kind)
            {
                value = entry.Value;
                return true;
            }
        }
        value = null!;
        return false;
    }

    private void Write(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _database.Upsert(key, value);
            _cache[key] = value; // only after the row is committed, so the cache never runs ahead of the disk
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
