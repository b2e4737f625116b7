/*
 * Stores typed settings as rows of a SQLite file and reports SQLite failures while opening,
 * reading or writing as PersistentSettingsException. Open checks the path, configures the
 * connection, checks the file and creates the table, and then the private constructor builds the
 * two reused commands. LoadAll reads the rows into a dictionary, while Upsert, Delete and
 * RemoveAll change them through Run. The methods share the connection and the commands' parameter
 * slots, so calls must not overlap.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Emberkit.Engine.Settings;

/// <summary>
/// The SQLite side of <see cref="PersistentSettings"/>: one connection, one table
/// settings(key, kind, value), every statement its own transaction. Not thread-safe; the caller locks.
/// </summary>
internal sealed class SettingsDatabase : IDisposable
{
    /// <summary>
    /// The value column has no declared type, so SQLite keeps integers, reals and text as they were
    /// bound; kind says how to read them back.
    /// </summary>
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;

    private SettingsDatabase(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        _connection = connection;
        _upsert = Prepare(
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM settings WHERE key = $key", "$key");
    }

    public string FilePath { get; }

    /// <summary>
    /// Returns a ready store or throws. Until the constructor takes over the connection nothing
    /// else owns it, so both catch blocks below dispose it.
    /// </summary>
    public static SettingsDatabase Open(string filePath)
    {
        string fullPath;
        try { fullPath = Path.GetFullPath(filePath); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PersistentSettingsException(filePath, $"the path is not valid ({ex.Message})", ex);
        }

        CheckPath(fullPath);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // Dispose must really close the file: another process or a reopen may follow
            DefaultTimeout = PersistentSettings.BusyTimeoutMilliseconds / 1000,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Set first, so that SQLite's own wait for another process's lock already covers the
            // statements below.
            Execute(connection, $"PRAGMA busy_timeout = {PersistentSettings.BusyTimeoutMilliseconds}");
            // WAL keeps readers and the writer of another process out of each other's way; where the file
            // system cannot share the log's memory map SQLite stays in rollback mode, which is just as safe.
            Execute(connection, "PRAGMA journal_mode = WAL");
            // In WAL mode FULL syncs the log at each commit, so a committed setting survives a
            // power loss; NORMAL could lose the latest ones.
            Execute(connection, "PRAGMA synchronous = FULL");
            // A sound file gives the single row "ok"; otherwise the rows describe problems, and
            // Scalar picks up the first one for the message. This runs before the table is
            // created.
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
                throw new PersistentSettingsException(fullPath, $"the file is damaged ({check})");
            Execute(connection, CreateTable);
            return new SettingsDatabase(fullPath, connection);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw Wrap(fullPath, ex);
        }
        catch
        {
            // Takes the "damaged" exception thrown above as well, and passes it on unchanged.
            connection.Dispose();
            throw;
        }
    }

    public Dictionary<string, SettingValue> LoadAll()
    {
        // Ordinal comparison matches SQLite's default for the key column: "Volume" and "volume"
        // are two settings.
        var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        try
        {
            using var select = _connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM settings";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(2)) continue;
                var kind = (SettingKind)reader.GetInt64(1);
                // A float normally comes back as a REAL, but Upsert writes NaN as text, so the
                // type stored in this row decides: "NaN" goes through float.Parse, 0.5 through
                // GetDouble.
                object? value = kind switch
                {
                    SettingKind.Int => (int)reader.GetInt64(2),
                    SettingKind.Float => reader.GetFieldType(2) == typeof(string)
                        ? float.Parse(reader.GetString(2), CultureInfo.InvariantCulture)
                        : (float)reader.GetDouble(2),
                    SettingKind.String => reader.GetString(2),
                    _ => null, // a kind this version does not know: leave it alone, read as absent
                };
                if (value is not null) result[reader.GetString(0)] = new SettingValue(kind, value);
            }
        }
        catch (SqliteException ex) { throw Wrap(FilePath, ex); }
        catch (FormatException ex) { throw new PersistentSettingsException(FilePath, $"the file holds a value that is not a number ({ex.Message})", ex); }
        return result;
    }

    /// <summary>
    /// Replaces the kind along with the value when the key exists, so a setting can change type.
    /// Parameters are set by position, in the order the constructor named them.
    /// </summary>
    public void Upsert(string key, SettingValue value)
    {
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (long)value.Kind;
        // Widening a float to double is exact, so 0.1f narrows back to the same 0.1f in LoadAll.
        _upsert.Parameters[2].Value = value.Value switch
        {
            // SQLite turns a NaN REAL into NULL; keep it as text so it reads back as NaN
            float f when float.IsNaN(f) => "NaN",
            float f => (double)f,
            int i => (long)i,
            var other => other,
        };
        Run(_upsert);
    }

    /// <summary>
    /// A key that is not stored matches no row, which is not an error.
    /// </summary>
    public void Delete(string key)
    {
        _delete.Parameters[0].Value = key;
        Run(_delete);
    }

    public void RemoveAll()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM settings";
        Run(command);
    }

    /// <summary>
    /// PASSIVE copies what it can from the log into the main file without waiting for other readers
    /// or writers; the rest stays in the log.
    /// </summary>
    public void Checkpoint()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        Run(command);
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private void Run(SqliteCommand command)
    {
        try { command.ExecuteNonQuery(); }
        catch (SqliteException ex) { throw Wrap(FilePath, ex); }
    }

    /// <summary>
    /// Sets up text and empty parameters without running anything; values are filled in before each
    /// run.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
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
            // Prefers naming the file that blocks the path over the system's own message.
            string detail = FileInTheWay(folder) is { } blocker ? $"\"{blocker}\" is a file, not a folder" : ex.Message;
            throw new PersistentSettingsException(fullPath, $"its folder cannot be created ({detail})", ex);
        }
        // A missing file is fine, since the connection's ReadWriteCreate mode makes it.
        if (!File.Exists(fullPath)) return;
        // Opens and closes the file at once to test access; the wide sharing flags let it succeed
        // while another process has the store open.
        try { using var _ = new FileStream(fullPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PersistentSettingsException(fullPath, $"the file cannot be opened for reading and writing ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Walks up from the folder to the root. For /a/b/c where /a/b is a file, it tests /a/b/c, then
    /// returns /a/b.
    /// </summary>
    private static string? FileInTheWay(string folder)
    {
        for (string? p = folder; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p)) return p;
        return null;
    }

    private static PersistentSettingsException Wrap(string fullPath, SqliteException ex)
    {
        // The low byte of an extended SQLite code is its primary code: 266 & 0xFF gives 10, a disk
        // failure.
        string reason = (ex.SqliteErrorCode & 0xFF) switch
        {
            3 or 8 or 23 => "the file cannot be written (read-only or no permission)",
            5 or 6 => "the store stayed locked by another process",
            10 => "a disk read or write failed",
            11 or 26 => "the file is damaged or is not a settings store",
            13 => "the disk is full",
            14 => "the file cannot be opened",
            _ => "the database reported an error",
        };
        return new PersistentSettingsException(fullPath, $"{reason} ({ex.Message})", ex);
    }

    /// <summary>
    /// Static because Open needs it before an instance exists; Open wraps the SqliteException it
    /// may throw.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
