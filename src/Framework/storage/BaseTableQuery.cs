namespace Framework;

/// <summary>The mapper's query base: runs a select on a connection and maps the rows.</summary>
public abstract class BaseTableQuery
{
    protected BaseTableQuery(SqliteDatabase? connection) => Connection = connection;

    public SqliteDatabase? Connection { get; }

    /// <summary>
    /// Runs a select and maps its rows. Without an open database it logs and answers no rows, since callers
    /// expect rows or nothing.
    /// </summary>
    protected List<T> Query<T>(string commandText) where T : class
    {
        if (Connection is not { IsOpen: true })
        {
            StorageLog.Error("no open table database, query not run: " + commandText);
            return new List<T>();
        }
        using var statement = Connection.Prepare(commandText);
        return TableMapper.ReadRows<T>(statement);
    }
}
