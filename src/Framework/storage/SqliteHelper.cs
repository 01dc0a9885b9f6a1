namespace Framework;

/// <summary>Hands out the one database service, rebuilt whenever its connection has gone.</summary>
public static class SqliteHelper
{
    public static SQLiteService? dbservice { get; private set; }

    /// <summary>Never none; over no connection when the database is not open.</summary>
    public static SQLiteService DB
    {
        get
        {
            if (dbservice == null || dbservice.IsClose)
                dbservice = new SQLiteService(SqliteLoder.Connection);
            return dbservice;
        }
    }
}
