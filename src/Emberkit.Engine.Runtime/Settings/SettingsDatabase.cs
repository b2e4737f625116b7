using System.Globalization;
using SQLitePCL;

namespace Emberkit.Engine.Settings;

/// <summary>
/// The SQLite side of <see cref="PersistentSettings"/>: one connection, one table
/// settings(key, kind, value), every statement its own transaction. Not thread-safe; the caller locks.
/// Talks to SQLite directly: the store needs a handful of fixed statements, and a full ADO.NET
/// connection cost the start-up about 20 ms of connection-string parsing and set-up.
/// </summary>
internal sealed class SettingsDatabase : IDisposable
{
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";

    private static readonly object InitGate = new();
    private static bool _initialised;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;

    private SettingsDatabase(string filePath, sqlite3 db)
    {
        FilePath = filePath;
        _db = db;
        _upsert = Prepare(
            "INSERT INTO settings (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = Prepare("DELETE FROM settings WHERE key = ?1");
    }

    public string FilePath { get; }

    public static SettingsDatabase Open(string filePath)
    {
        string fullPath;
        try { fullPath = Path.GetFullPath(filePath); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PersistentSettingsException(filePath, $"the path is not valid ({ex.Message})", ex);
        }

        CheckPath(fullPath);
        EnsureInitialised();

        // Plain path, no URI parsing; SQLite's own locking lets several processes share the file.
        int rc = raw.sqlite3_open_v2(fullPath, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            var error = Wrap(fullPath, rc, db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string());
            db?.Dispose();
            throw error;
        }
        try
        {
            raw.sqlite3_busy_timeout(db, PersistentSettings.BusyTimeoutMilliseconds);
            // WAL keeps readers and the writer of another process out of each other's way; where the file
            // system cannot share the log's memory map SQLite stays in rollback mode, which is just as safe.
            Execute(db, fullPath, "PRAGMA journal_mode = WAL");
            Execute(db, fullPath, "PRAGMA synchronous = FULL");
            string check = QuickCheck(db, fullPath);
            if (check != "ok")
                throw new PersistentSettingsException(fullPath, $"the file is damaged ({check})");
            Execute(db, fullPath, CreateTable);
            return new SettingsDatabase(fullPath, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public Dictionary<string, SettingValue> LoadAll()
    {
        var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var select = Prepare("SELECT key, kind, value FROM settings");
        try
        {
            int rc;
            while ((rc = Step(select)) == raw.SQLITE_ROW)
            {
                if (raw.sqlite3_column_type(select, 0) == raw.SQLITE_NULL || raw.sqlite3_column_type(select, 2) == raw.SQLITE_NULL) continue;
                var kind = (SettingKind)raw.sqlite3_column_int64(select, 1);
                object? value = kind switch
                {
                    SettingKind.Int => (int)raw.sqlite3_column_int64(select, 2),
                    SettingKind.Float => raw.sqlite3_column_type(select, 2) == raw.SQLITE_TEXT
                        ? float.Parse(Text(select, 2), CultureInfo.InvariantCulture)
                        : (float)raw.sqlite3_column_double(select, 2),
                    SettingKind.String => Text(select, 2),
                    _ => null, // a kind this version does not know: leave it alone, read as absent
                };
                if (value is not null) result[Text(select, 0)] = new SettingValue(kind, value);
            }
            if (rc != raw.SQLITE_DONE) throw Wrap(FilePath, rc, raw.sqlite3_errmsg(_db).utf8_to_string());
        }
        catch (FormatException ex) { throw new PersistentSettingsException(FilePath, $"the file holds a value that is not a number ({ex.Message})", ex); }
        finally { select.Dispose(); }
        return result;
    }

    public void Upsert(string key, SettingValue value)
    {
        raw.sqlite3_bind_text(_upsert, 1, key);
        raw.sqlite3_bind_int64(_upsert, 2, (long)value.Kind);
        switch (value.Value)
        {
            // SQLite turns a NaN REAL into NULL; keep it as text so it reads back as NaN
            case float f when float.IsNaN(f): raw.sqlite3_bind_text(_upsert, 3, "NaN"); break;
            case float f: raw.sqlite3_bind_double(_upsert, 3, f); break;
            case int i: raw.sqlite3_bind_int64(_upsert, 3, i); break;
            case string text: raw.sqlite3_bind_text(_upsert, 3, text); break;
            default: throw new ArgumentException($"a setting cannot hold a {value.Value?.GetType().Name ?? "null"}", nameof(value));
        }
        Run(_upsert);
    }

    public void Delete(string key)
    {
        raw.sqlite3_bind_text(_delete, 1, key);
        Run(_delete);
    }

    public void RemoveAll() => Execute(_db, FilePath, "DELETE FROM settings");

    public void Checkpoint() => Execute(_db, FilePath, "PRAGMA wal_checkpoint(PASSIVE)");

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _db.Dispose();
    }

    /// <summary>Runs a prepared write to its end and makes it ready for the next use.</summary>
    private void Run(sqlite3_stmt statement)
    {
        try
        {
            int rc;
            while ((rc = Step(statement)) == raw.SQLITE_ROW) { }
            if (rc != raw.SQLITE_DONE) throw Wrap(FilePath, rc, raw.sqlite3_errmsg(_db).utf8_to_string());
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var statement);
        if (rc != raw.SQLITE_OK) throw Wrap(FilePath, rc, raw.sqlite3_errmsg(_db).utf8_to_string());
        return statement;
    }

    /// <summary>
    /// One step; a statement that finds the file locked by another process past the busy handler (SQLite
    /// gives up at once where waiting could deadlock) is retried until the busy time-out has passed.
    /// </summary>
    private static int Step(sqlite3_stmt statement)
    {
        long deadline = Environment.TickCount64 + PersistentSettings.BusyTimeoutMilliseconds;
        while (true)
        {
            int rc = raw.sqlite3_step(statement);
            if (!IsBusy(rc) || Environment.TickCount64 >= deadline) return rc;
            raw.sqlite3_reset(statement);
            Thread.Sleep(10);
        }
    }

    private static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static string Text(sqlite3_stmt statement, int column) => raw.sqlite3_column_text(statement, column).utf8_to_string() ?? "";

    private static void Execute(sqlite3 db, string fullPath, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK) throw Wrap(fullPath, rc, raw.sqlite3_errmsg(db).utf8_to_string());
        try
        {
            while ((rc = Step(statement)) == raw.SQLITE_ROW) { }
            if (rc != raw.SQLITE_DONE) throw Wrap(fullPath, rc, raw.sqlite3_errmsg(db).utf8_to_string());
        }
        finally { statement.Dispose(); }
    }

    /// <summary>The first line of PRAGMA quick_check ("ok" for a sound file).</summary>
    private static string QuickCheck(sqlite3 db, string fullPath)
    {
        int rc = raw.sqlite3_prepare_v2(db, "PRAGMA quick_check", out var statement);
        if (rc != raw.SQLITE_OK) throw Wrap(fullPath, rc, raw.sqlite3_errmsg(db).utf8_to_string());
        try
        {
            rc = Step(statement);
            if (rc == raw.SQLITE_ROW) return Text(statement, 0);
            if (rc == raw.SQLITE_DONE) return "";
            throw Wrap(fullPath, rc, raw.sqlite3_errmsg(db).utf8_to_string());
        }
        finally { statement.Dispose(); }
    }

    private static void EnsureInitialised()
    {
        lock (InitGate)
        {
            if (_initialised) return;
            Batteries_V2.Init();
            _initialised = true;
        }
    }

    /// <summary>Catches the failures SQLite would report only vaguely ("unable to open database file").</summary>
    private static void CheckPath(string fullPath)
    {
        if (Directory.Exists(fullPath))
            throw new PersistentSettingsException(fullPath, "a folder is in the way (expected a file)");
        string? folder = Path.GetDirectoryName(fullPath);
        if (string.IsNullOrEmpty(folder)) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string detail = FileInTheWay(folder) is { } blocker ? $"\"{blocker}\" is a file, not a folder" : ex.Message;
            throw new PersistentSettingsException(fullPath, $"its folder cannot be created ({detail})", ex);
        }
        if (!File.Exists(fullPath)) return;
        try { using var _ = new FileStream(fullPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PersistentSettingsException(fullPath, $"the file cannot be opened for reading and writing ({ex.Message})", ex);
        }
    }

    private static string? FileInTheWay(string folder)
    {
        for (string? p = folder; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p)) return p;
        return null;
    }

    private static PersistentSettingsException Wrap(string fullPath, int rc, string? message)
    {
        string reason = (rc & 0xFF) switch
        {
            3 or 8 or 23 => "the file cannot be written (read-only or no permission)",
            5 or 6 => "the store stayed locked by another process",
            10 => "a disk read or write failed",
            11 or 26 => "the file is damaged or is not a settings store",
            13 => "the disk is full",
            14 => "the file cannot be opened",
            _ => "the database reported an error",
        };
        return new PersistentSettingsException(fullPath, $"{reason} (SQLite error {rc}: {message})");
    }
}
