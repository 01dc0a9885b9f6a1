/*
 * Finds how many read-and-write-back transactions per second SQLite manages on an existing players
 * table. Run lists the player ids, prepares its four statements once, and then repeats begin,
 * select, update and commit until the time is up. The table needs at least one row, because the id
 * is picked by a remainder of the row count.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace ServerLoad;

/// <summary>
/// What SQLite alone does with the store's work: one connection, prepared statements, and per request the
/// transaction a request of the game makes (read a player's state, write it back, commit), round the players.
/// </summary>
public static class StoreBound
{
    public static (int Rows, double PerSecond) Run(string path, double seconds)
    {
        // Without pooling, disposing really closes the file, so the caller can delete its folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA journal_mode=WAL");
        // With WAL and NORMAL a commit does not wait for a disk sync, so changing either setting
        // changes the bound.
        Execute(connection, "PRAGMA synchronous=NORMAL");
        var ids = new List<long>();
        using (var all = connection.CreateCommand())
        {
            all.CommandText = "SELECT user_id FROM players";
            using var reader = all.ExecuteReader();
            while (reader.Read())
                ids.Add(reader.GetInt64(0));
        }
        // IMMEDIATE takes the write lock before the read, so the update never has to upgrade a
        // read lock.
        using var begin = Prepared(connection, "BEGIN IMMEDIATE");
        using var commit = Prepared(connection, "COMMIT");
        using var select = Prepared(connection, "SELECT state FROM players WHERE user_id = $id", "$id");
        using var update = Prepared(connection, "UPDATE players SET state = $state WHERE user_id = $id", "$state", "$id");
        var done = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // With three ids, rounds 0 to 4 take rows 0, 1, 2, 0, 1.
            var id = ids[done % ids.Count];
            begin.ExecuteNonQuery();
            select.Parameters["$id"].Value = id;
            var state = (string)select.ExecuteScalar()!;
            // The same text goes back, so the players' states stay as they were.
            update.Parameters["$state"].Value = state;
            update.Parameters["$id"].Value = id;
            update.ExecuteNonQuery();
            commit.ExecuteNonQuery();
            done++;
        }
        return (ids.Count, done / clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Parameters are added without values; the loop sets them by name before each execution. The
    /// caller disposes the command.
    /// </summary>
    private static SqliteCommand Prepared(SqliteConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
