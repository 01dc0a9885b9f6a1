using SQLitePCL;

namespace Framework;

/// <summary>A prepared statement of a <see cref="SqliteDatabase"/>: bind by position, step, read the current row.</summary>
public sealed class SqliteStatement : IDisposable
{
    private readonly SqliteDatabase _database;
    private sqlite3_stmt? _statement;

    internal SqliteStatement(SqliteDatabase database, sqlite3_stmt statement) => (_database, _statement) = (database, statement);

    public int ColumnCount => raw.sqlite3_column_count(Handle);

    public string ColumnName(int index) => raw.sqlite3_column_name(Handle, index).utf8_to_string();

    public bool IsNull(int index) => raw.sqlite3_column_type(Handle, index) == raw.SQLITE_NULL;

    /// <summary>The column's value as SQLite holds it: a long, a double, a string, a byte array, or none.</summary>
    public object? GetValue(int index) => raw.sqlite3_column_type(Handle, index) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(Handle, index),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(Handle, index),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(Handle, index).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(Handle, index).ToArray(),
        _ => null,
    };

    /// <summary>Binds parameter 1, 2, ... to a value: none, a whole number, a real, a text or bytes.</summary>
    public void Bind(int position, object? value)
    {
        var rc = value switch
        {
            null or DBNull => raw.sqlite3_bind_null(Handle, position),
            long l => raw.sqlite3_bind_int64(Handle, position, l),
            int i => raw.sqlite3_bind_int64(Handle, position, i),
            bool b => raw.sqlite3_bind_int64(Handle, position, b ? 1 : 0),
            double d => raw.sqlite3_bind_double(Handle, position, d),
            float f => raw.sqlite3_bind_double(Handle, position, f),
            string s => raw.sqlite3_bind_text(Handle, position, s),
            byte[] bytes => raw.sqlite3_bind_blob(Handle, position, bytes),
            _ => throw new ArgumentException("no SQLite value for a " + value.GetType(), nameof(value)),
        };
        _database.Check(rc);
    }

    /// <summary>Moves to the next row; false once the statement is done.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(Handle);
        _database.Check(rc);
        return rc == raw.SQLITE_ROW;
    }

    /// <summary>Steps to the end and gives the rows the statement changed.</summary>
    public int Run()
    {
        while (Step())
        {
        }
        return raw.sqlite3_changes(_database.Handle);
    }

    /// <summary>Makes the statement ready to run again with new values.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(Handle);
        raw.sqlite3_clear_bindings(Handle);
    }

    public void Dispose()
    {
        var statement = _statement;
        _statement = null;
        statement?.Dispose();
    }

    private sqlite3_stmt Handle => _statement ?? throw new ObjectDisposedException(nameof(SqliteStatement));
}
