using System.Collections;

namespace Framework;

/// <summary>The database service over one connection; everything forwards to it.</summary>
public sealed class SQLiteService
{
    public SQLiteService(SqliteDatabase? connection) => Connection = connection;

    public SqliteDatabase? Connection { get; }

    public bool IsClose => Connection is not { IsOpen: true };

    public TableQueryHoxl GetTableRuntime() => new(Connection);

    public TableQuery<T> GetTable<T>() where T : class => new(Connection);

    /// <summary>Drops T's table and creates it again from T's columns.</summary>
    public void CreateDB<T>() where T : class => CreateDB(typeof(T));

    public void CreateDB(Type rowType) => TableMapper.DropAndCreateTable(Open(), rowType);

    /// <summary>Inserts every object as a row of its own type.</summary>
    public int InsertTable(IEnumerable rows) => TableMapper.InsertRows(Open(), rows.Cast<object>());

    public int Insert(object row) => TableMapper.InsertRows(Open(), new[] { row });

    public int InsertAll<T>(List<T> rows) where T : class => TableMapper.InsertRows(Open(), rows);

    // A write that silently did nothing would lose rows, so writes without a database fail loudly.
    private SqliteDatabase Open() =>
        IsClose ? throw new InvalidOperationException("no open table database to write to") : Connection!;
}
