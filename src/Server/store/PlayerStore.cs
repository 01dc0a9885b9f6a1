using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>
/// Accounts and player state in one SQLite file. Every change is one transaction and changes are serialised,
/// so two connections of the same account cannot spend the same coins twice.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };
    private readonly string _connectionString;
    // One writer at a time, on one open connection: SQLite takes one writer anyway, and waiting here is cheaper
    // than its busy handler's sleeps.
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly SqliteConnection _writer;

    public PlayerStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, FileName));
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        var connection = _writer;
        // WAL keeps every committed transaction through a killed process; NORMAL skips the fsync per commit.
        Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, "PRAGMA synchronous=NORMAL");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS players(
              user_id INTEGER PRIMARY KEY AUTOINCREMENT,
              account TEXT NOT NULL UNIQUE,
              passwd_hash TEXT NOT NULL,
              ticket_hash TEXT UNIQUE,
              state TEXT NOT NULL)
            """);
    }

    public string Path { get; }

    /// <summary>Finds the account of a platform ticket, or of an account name; null when there is none.</summary>
    public AccountRow? FindByTicket(string ticketHash) => Find("ticket_hash", ticketHash);

    public AccountRow? FindByAccount(string account) => Find("account", account);

    /// <summary>
    /// Creates an account with the initial state made by <paramref name="initial"/> (given the new user id), or, when
    /// a ticket is given and another connection created its account meanwhile, returns that one.
    /// </summary>
    public AccountRow CreateAccount(Func<long, string> accountName, string passwordHash, string? ticketHash, Func<long, PlayerState> initial)
    {
        _writeLock.Wait();
        try
        {
            if (ticketHash != null && FindByTicket(ticketHash) is { } known)
                return known;
            var connection = _writer;
            using var tx = connection.BeginTransaction();
            long id;
            using (var next = connection.CreateCommand())
            {
                next.Transaction = tx;
                next.CommandText = "SELECT coalesce(max(user_id), 100000) + 1 FROM players";
                id = (long)next.ExecuteScalar()!;
            }
            var name = accountName(id);
            var state = initial(id);
            state.UserID = id;
            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO players(user_id, account, passwd_hash, ticket_hash, state) VALUES($id, $account, $hash, $ticket, $state)";
                insert.Parameters.AddWithValue("$id", id);
                insert.Parameters.AddWithValue("$account", name);
                insert.Parameters.AddWithValue("$hash", passwordHash);
                insert.Parameters.AddWithValue("$ticket", (object?)ticketHash ?? DBNull.Value);
                insert.Parameters.AddWithValue("$state", JsonSerializer.Serialize(state, s_json));
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            return new AccountRow(id, name, passwordHash);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public AccountRow SetPassword(long userId, string passwordHash)
    {
        _writeLock.Wait();
        try
        {
            return SetPasswordLocked(userId, passwordHash);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private AccountRow SetPasswordLocked(long userId, string passwordHash)
    {
        using var command = _writer.CreateCommand();
        command.CommandText = "UPDATE players SET passwd_hash = $hash WHERE user_id = $id RETURNING user_id, account, passwd_hash";
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$id", userId);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            throw new KeyNotFoundException("no player " + userId);
        return new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2));
    }

    public PlayerState Load(long userId)
    {
        using var connection = Open();
        return LoadState(connection, null, userId);
    }

    /// <summary>
    /// Runs <paramref name="change"/> on the player's current state inside one transaction. The change works on
    /// its own copy; the copy is written only when the change says so, so a refused request changes nothing.
    /// </summary>
    public T Update<T>(long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        _writeLock.Wait();
        try
        {
            return UpdateLocked(userId, change);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>As <see cref="Update{T}"/>, waiting for the writer without holding a thread.</summary>
    public async Task<T> UpdateAsync<T>(long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            return UpdateLocked(userId, change);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private T UpdateLocked<T>(long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        var connection = _writer;
        using var tx = connection.BeginTransaction(deferred: false);
        var state = LoadState(connection, tx, userId);
        var (result, commit) = change(state);
        if (!commit)
            return result;
        using (var write = connection.CreateCommand())
        {
            write.Transaction = tx;
            write.CommandText = "UPDATE players SET state = $state WHERE user_id = $id";
            write.Parameters.AddWithValue("$state", JsonSerializer.Serialize(state, s_json));
            write.Parameters.AddWithValue("$id", userId);
            write.ExecuteNonQuery();
        }
        tx.Commit();
        return result;
    }

    public void Dispose()
    {
        _writeLock.Wait();
        _writer.Dispose();
        _writeLock.Release();
        // Pooled connections keep the file open; let it go so tests can delete or reopen it.
        SqliteConnection.ClearAllPools();
    }

    private AccountRow? Find(string column, string value)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, account, passwd_hash FROM players WHERE " + column + " = $value";
        command.Parameters.AddWithValue("$value", value);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    private static PlayerState LoadState(SqliteConnection connection, SqliteTransaction? tx, long userId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT state FROM players WHERE user_id = $id";
        command.Parameters.AddWithValue("$id", userId);
        var text = command.ExecuteScalar() as string ?? throw new KeyNotFoundException("no player " + userId);
        return JsonSerializer.Deserialize<PlayerState>(text, s_json) ?? throw new InvalidDataException("empty state of player " + userId);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
