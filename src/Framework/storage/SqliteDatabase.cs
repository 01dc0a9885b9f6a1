using SQLitePCL;

namespace Framework;

/// <summary>
/// One open SQLite file, through the native library directly: the game only reads its tables with plain selects,
/// and the data-access layer over it costs several assemblies' worth of memory for nothing it needs.
/// Not thread-safe: one user at a time.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    private sqlite3? _db;

    // The native library is set up once, before the first database of the process.
    static SqliteDatabase() => Batteries_V2.Init();

    private SqliteDatabase(sqlite3 db) => _db = db;

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsOpen => _db != null;

    /// <summary>Opens a file (":memory:" for a private in-memory database); throws <see cref="SqliteError"/> when SQLite cannot.</summary>
    public static SqliteDatabase Open(string path, DatabaseMode mode)
    {
        // No URI names: a path is a path, so no part of it can turn into open parameters.
        var flags = (mode == DatabaseMode.ReadOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE);
        var rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            var message = db == null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SqliteError("SQLite Error " + (rc & 0xff) + ": '" + message + "' (" + path + ")", rc & 0xff);
        }
        raw.sqlite3_extended_result_codes(db, 1);
        return new SqliteDatabase(db);
    }

    /// <summary>Runs one or more statements that give no rows.</summary>
    public void Execute(string sql)
    {
        var db = Handle;
        Check(raw.sqlite3_exec(db, sql, out var error), error);
    }

    /// <summary>Prepares exactly one statement; text after it is refused rather than silently left unrun.</summary>
    public SqliteStatement Prepare(string sql)
    {
        var db = Handle;
        Check(raw.sqlite3_prepare_v2(db, sql, out var statement, out var tail));
        if (statement == null || statement.IsInvalid)
            throw new SqliteError("SQLite Error: no statement in '" + sql + "'", raw.SQLITE_MISUSE);
        if (!string.IsNullOrWhiteSpace(tail) && tail.Trim() != ";")
        {
            statement.Dispose();
            throw new SqliteError("SQLite Error: more than one statement in '" + sql + "'", raw.SQLITE_MISUSE);
        }
        return new SqliteStatement(this, statement);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: all of it is kept, or none when it throws.</summary>
    public T InTransaction<T>(Func<T> work)
    {
        Execute("begin");
        try
        {
            var result = work();
            Execute("commit");
            return result;
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(Handle) == 0)
                raw.sqlite3_exec(Handle, "rollback");
            throw;
        }
    }

    public void Dispose()
    {
        var db = _db;
        _db = null;
        db?.Dispose();
    }

    internal sqlite3 Handle => _db ?? throw new ObjectDisposedException(nameof(SqliteDatabase));

    internal void Check(int rc, string? detail = null)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE)
            return;
        var message = detail ?? raw.sqlite3_errmsg(Handle).utf8_to_string();
        throw new SqliteError("SQLite Error " + (rc & 0xff) + ": '" + message + "'", rc & 0xff);
    }
}
