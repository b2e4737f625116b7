using SQLitePCL;

namespace Match3Server;

/// <summary>
/// The scores the server has seen, best first, in an SQLite database: a file when one is named (so the
/// leaderboard survives a restart), else a database in memory. Every post is its own transaction, so a
/// crash loses at most the post it interrupted. One connection, used under a lock.
/// </summary>
public sealed class ScoreBoard : IDisposable
{
    /// <summary>How many entries the board keeps; lower scores drop off the end.</summary>
    public const int Capacity = 1000;

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, player TEXT NOT NULL, " +
        "name TEXT NOT NULL, level INTEGER NOT NULL, score INTEGER NOT NULL, moves INTEGER NOT NULL)";

    private static readonly Lock InitGate = new();
    private static bool _initialised;

    private readonly Lock _lock = new();
    private readonly sqlite3 _db;
    private readonly string _where;

    /// <summary>Opens (or creates) the database in <paramref name="file"/>; none keeps the scores in memory.</summary>
    /// <exception cref="ScoreStoreException">The file cannot be opened or is not a score database.</exception>
    public ScoreBoard(string? file = null)
    {
        lock (InitGate)
        {
            if (!_initialised) Batteries_V2.Init();
            _initialised = true;
        }
        _where = file is null ? "the in-memory score database" : Path.GetFullPath(file);
        if (file is not null && Directory.Exists(_where)) throw new ScoreStoreException(_where, "a folder is in the way (expected a file)");
        if (file is not null && Path.GetDirectoryName(_where) is { Length: > 0 } folder && !Directory.Exists(folder))
            throw new ScoreStoreException(_where, $"its folder {folder} does not exist");
        int rc = raw.sqlite3_open_v2(file is null ? ":memory:" : _where, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            string message = _db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(_db).utf8_to_string();
            _db?.Dispose();
            throw new ScoreStoreException(_where, message);
        }
        try
        {
            raw.sqlite3_busy_timeout(_db, 2000);
            Execute("PRAGMA journal_mode = WAL");
            Execute("PRAGMA synchronous = FULL");
            Execute(Schema);
            Execute("CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, id ASC)");
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    /// <summary>How many entries the board holds.</summary>
    public int Count
    {
        get
        {
            lock (_lock) return (int)Scalar("SELECT COUNT(*) FROM scores");
        }
    }

    /// <summary>Adds an entry and returns its rank (1 is the best); equal scores rank after earlier ones.</summary>
    public int Add(ScoreEntry entry)
    {
        lock (_lock)
        {
            Execute("BEGIN IMMEDIATE");
            try
            {
                using (var insert = Prepare("INSERT INTO scores (player, name, level, score, moves) VALUES (?1, ?2, ?3, ?4, ?5)"))
                {
                    raw.sqlite3_bind_text(insert, 1, entry.Player);
                    raw.sqlite3_bind_text(insert, 2, entry.Name);
                    raw.sqlite3_bind_int64(insert, 3, entry.Level);
                    raw.sqlite3_bind_int64(insert, 4, entry.Score);
                    raw.sqlite3_bind_int64(insert, 5, entry.Moves);
                    Done(insert);
                }
                long id = raw.sqlite3_last_insert_rowid(_db);
                long rank;
                using (var count = Prepare("SELECT COUNT(*) FROM scores WHERE score > ?1 OR (score = ?1 AND id <= ?2)"))
                {
                    raw.sqlite3_bind_int64(count, 1, entry.Score);
                    raw.sqlite3_bind_int64(count, 2, id);
                    rank = Single(count);
                }
                Execute($"DELETE FROM scores WHERE id NOT IN (SELECT id FROM scores ORDER BY score DESC, id ASC LIMIT {Capacity})");
                Execute("COMMIT");
                return (int)rank;
            }
            catch
            {
                raw.sqlite3_exec(_db, "ROLLBACK");
                throw;
            }
        }
    }

    /// <summary>The best <paramref name="count"/> entries.</summary>
    public IReadOnlyList<ScoreEntry> Top(int count)
    {
        lock (_lock)
        {
            var result = new List<ScoreEntry>();
            using var select = Prepare("SELECT player, name, level, score, moves FROM scores ORDER BY score DESC, id ASC LIMIT ?1");
            raw.sqlite3_bind_int64(select, 1, Math.Max(0, count));
            int rc;
            while ((rc = raw.sqlite3_step(select)) == raw.SQLITE_ROW)
                result.Add(new ScoreEntry(Text(select, 0), Text(select, 1), raw.sqlite3_column_int(select, 2),
                    raw.sqlite3_column_int(select, 3), raw.sqlite3_column_int(select, 4)));
            if (rc != raw.SQLITE_DONE) throw Failure();
            return result;
        }
    }

    public void Dispose()
    {
        lock (_lock) _db.Dispose();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var statement);
        if (rc != raw.SQLITE_OK) throw Failure();
        return statement;
    }

    private void Execute(string sql)
    {
        using var statement = Prepare(sql);
        int rc;
        while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW) { }
        if (rc != raw.SQLITE_DONE) throw Failure();
    }

    private void Done(sqlite3_stmt statement)
    {
        if (raw.sqlite3_step(statement) != raw.SQLITE_DONE) throw Failure();
    }

    private long Single(sqlite3_stmt statement)
    {
        if (raw.sqlite3_step(statement) != raw.SQLITE_ROW) throw Failure();
        return raw.sqlite3_column_int64(statement, 0);
    }

    private long Scalar(string sql)
    {
        using var statement = Prepare(sql);
        return Single(statement);
    }

    private static string Text(sqlite3_stmt statement, int column) => raw.sqlite3_column_text(statement, column).utf8_to_string() ?? "";

    private ScoreStoreException Failure() => new(_where, raw.sqlite3_errmsg(_db).utf8_to_string());
}

/// <summary>The score database could not be opened, read or written; the message names the file.</summary>
public sealed class ScoreStoreException(string file, string reason)
    : Exception($"{file}: {reason}")
{
    public string File { get; } = file;
}
