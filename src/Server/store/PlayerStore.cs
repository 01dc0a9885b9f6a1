using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>
/// Accounts and player state in one SQLite file that this server alone writes (it locks its data folder). Each
/// player's changes run one at a time on the last committed state, kept as its JSON text; only the write itself
/// takes the one store connection, so the JSON and the rules of many players run side by side.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";
    public const string LockFileName = "server.lock";
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };
    private readonly TimeSpan _busy;
    private readonly FileStream _folderLock;
    // One connection and its prepared statements; SQLite takes one writer anyway.
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _selectState;
    private readonly SqliteCommand _updateState;
    private readonly SqliteCommand _findByTicket;
    private readonly SqliteCommand _findByAccount;
    private readonly SqliteCommand _findGuest;
    private readonly SqliteCommand _setPassword;
    private readonly ConcurrentDictionary<long, PlayerSlot> _slots = new();
    private bool _disposed;

    /// <summary>
    /// Opens the store of a data folder, or makes it. Throws <see cref="StoreInUseException"/> when another server holds
    /// the folder and <see cref="StoreUnusableException"/> when the file is damaged, not a database or not writable.
    /// </summary>
    public PlayerStore(string dataFolder, TimeSpan? busyTimeout = null)
    {
        _busy = busyTimeout ?? DefaultBusyTimeout;
        var folder = System.IO.Path.GetFullPath(dataFolder);
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException(Path, "its folder cannot be made: " + e.Message, e);
        }
        _folderLock = LockFolder(folder);
        try
        {
            Check();
            _connection = OpenWriter();
            _selectState = Prepare("SELECT state FROM players WHERE user_id = $id", "$id");
            _updateState = Prepare("UPDATE players SET state = $state WHERE user_id = $id", "$state", "$id");
            _findByTicket = Prepare("SELECT user_id, account, passwd_hash FROM players WHERE ticket_hash = $value", "$value");
            _findByAccount = Prepare("SELECT user_id, account, passwd_hash FROM players WHERE account = $value", "$value");
            _findGuest = Prepare("SELECT user_id, account, passwd_hash FROM players WHERE device_hash = $value", "$value");
            _setPassword = Prepare("UPDATE players SET passwd_hash = $hash WHERE user_id = $id RETURNING user_id, account, passwd_hash", "$hash", "$id");
        }
        catch
        {
            _connection?.Dispose();
            SqliteConnection.ClearAllPools();
            _folderLock.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Finds the account of a platform ticket, or of an account name; null when there is none.</summary>
    public AccountRow? FindByTicket(string ticketHash) => Find(_findByTicket, ticketHash);

    public AccountRow? FindByAccount(string account) => Find(_findByAccount, account);

    /// <summary>The guest account made for a device; null when it has none.</summary>
    public AccountRow? FindGuest(string deviceHash) => Find(_findGuest, deviceHash);

    /// <summary>
    /// Creates an account with the initial state made by <paramref name="initial"/> (given the new user id). When the
    /// account the request is for exists meanwhile (its ticket, or the device's guest), that one is returned with
    /// <c>Existing</c> set. Null when the device has made <paramref name="perDevice"/> accounts already.
    /// </summary>
    public (AccountRow Row, bool Existing)? CreateAccount(string prefix, string passwordHash, string? ticketHash, string deviceHash,
        bool guest, int perDevice, Func<long, PlayerState> initial) => Locked<(AccountRow Row, bool Existing)?>(() =>
    {
        if (ticketHash != null && FindLocked(_findByTicket, ticketHash) is { } known)
            return (known, true);
        if (guest && FindLocked(_findGuest, deviceHash) is { } mine)
            return (mine, true);
        using var tx = _connection.BeginTransaction(deferred: false);
        var made = (long)(Scalar(tx, "SELECT coalesce((SELECT accounts FROM devices WHERE device_hash = $device), 0)", deviceHash) ?? 0L);
        if (made >= perDevice)
            return null;
        var id = (long)Scalar(tx, "SELECT coalesce(max(user_id), 100000) + 1 FROM players", null)!;
        var name = prefix + id;
        var state = initial(id);
        state.UserID = id;
        var json = JsonSerializer.Serialize(state, s_json);
        using (var insert = _connection.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO players(user_id, account, passwd_hash, ticket_hash, device_hash, state) VALUES($id, $account, $hash, $ticket, $device, $state)";
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$account", name);
            insert.Parameters.AddWithValue("$hash", passwordHash);
            insert.Parameters.AddWithValue("$ticket", (object?)ticketHash ?? DBNull.Value);
            insert.Parameters.AddWithValue("$device", guest ? deviceHash : DBNull.Value);
            insert.Parameters.AddWithValue("$state", json);
            insert.ExecuteNonQuery();
        }
        using (var count = _connection.CreateCommand())
        {
            count.Transaction = tx;
            count.CommandText = "INSERT INTO devices(device_hash, accounts) VALUES($device, 1) ON CONFLICT(device_hash) DO UPDATE SET accounts = accounts + 1";
            count.Parameters.AddWithValue("$device", deviceHash);
            count.ExecuteNonQuery();
        }
        tx.Commit();
        _slots.GetOrAdd(id, _ => new PlayerSlot()).Json = json;
        return (new AccountRow(id, name, passwordHash), false);
    });

    public AccountRow SetPassword(long userId, string passwordHash) => Locked(() =>
    {
        _setPassword.Parameters["$hash"].Value = passwordHash;
        _setPassword.Parameters["$id"].Value = userId;
        using var reader = _setPassword.ExecuteReader();
        if (!reader.Read())
            throw new KeyNotFoundException("no player " + userId);
        return new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2));
    });

    /// <summary>The player's last committed state (a copy of its own).</summary>
    public PlayerState Load(long userId) => Read(LoadJson(userId), userId);

    /// <summary>
    /// Runs <paramref name="change"/> on the player's current state. The change works on its own copy; the copy is
    /// written only when the change says so, so a refused request changes nothing. Changes of one player run one at a
    /// time; a change that cannot get its turn or the store within the busy time-out throws <see cref="StoreBusyException"/>.
    /// </summary>
    public T Update<T>(long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        var slot = _slots.GetOrAdd(userId, _ => new PlayerSlot());
        if (!slot.Turn.Wait(_busy))
            throw Busy(userId);
        try
        {
            return Apply(slot, userId, change);
        }
        finally
        {
            slot.Turn.Release();
        }
    }

    /// <summary>As <see cref="Update{T}"/>, waiting for the player's turn without holding a thread.</summary>
    public async Task<T> UpdateAsync<T>(long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        var slot = _slots.GetOrAdd(userId, _ => new PlayerSlot());
        if (!await slot.Turn.WaitAsync(_busy).ConfigureAwait(false))
            throw Busy(userId);
        try
        {
            var (result, after) = Change(slot, userId, change);
            if (after == null)
                return result;
            if (!await _writeLock.WaitAsync(_busy).ConfigureAwait(false))
                throw StoreBusy();
            try
            {
                WriteState(userId, after);
            }
            finally
            {
                _writeLock.Release();
            }
            slot.Json = after;
            return result;
        }
        finally
        {
            slot.Turn.Release();
        }
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed)
                return;
            _disposed = true;
            foreach (var command in new[] { _selectState, _updateState, _findByTicket, _findByAccount, _findGuest, _setPassword })
                command.Dispose();
            _connection.Dispose();
            // Pooled connections keep the file open; let it go so tests can delete or reopen it.
            SqliteConnection.ClearAllPools();
            _folderLock.Dispose();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private T Apply<T>(PlayerSlot slot, long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        var (result, after) = Change(slot, userId, change);
        if (after == null)
            return result;
        Locked(() => WriteState(userId, after));
        slot.Json = after;
        return result;
    }

    /// <summary>Runs the change on a copy of the last committed state; the JSON to write, or null when nothing is to be written.</summary>
    private (T Result, string? After) Change<T>(PlayerSlot slot, long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        var state = Read(slot.Json ??= LoadJson(userId), userId);
        var (result, commit) = change(state);
        return (result, commit ? JsonSerializer.Serialize(state, s_json) : null);
    }

    /// <summary>One statement, so one transaction; the caller holds the store connection.</summary>
    private int WriteState(long userId, string json)
    {
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _updateState.Parameters["$state"].Value = json;
            _updateState.Parameters["$id"].Value = userId;
            if (_updateState.ExecuteNonQuery() != 1)
                throw new KeyNotFoundException("no player " + userId);
            return 1;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            throw FileBusy(e);
        }
    }

    private string LoadJson(long userId)
    {
        if (_slots.TryGetValue(userId, out var slot) && slot.Json is { } cached)
            return cached;
        return Locked(() =>
        {
            _selectState.Parameters["$id"].Value = userId;
            return _selectState.ExecuteScalar() as string ?? throw new KeyNotFoundException("no player " + userId);
        });
    }

    private static PlayerState Read(string json, long userId) =>
        JsonSerializer.Deserialize<PlayerState>(json, s_json) ?? throw new InvalidDataException("empty state of player " + userId);

    private AccountRow? Find(SqliteCommand command, string value) => Locked(() => FindLocked(command, value));

    private static AccountRow? FindLocked(SqliteCommand command, string value)
    {
        command.Parameters["$value"].Value = value;
        using var reader = command.ExecuteReader();
        return reader.Read() ? new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    /// <summary>Runs on the store connection; waits for it no longer than the busy time-out, as SQLite waits for the file.</summary>
    private T Locked<T>(Func<T> work)
    {
        if (!_writeLock.Wait(_busy))
            throw StoreBusy();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            throw FileBusy(e);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    // SQLITE_BUSY, SQLITE_LOCKED: another process holds the file past the busy time-out.
    private static StoreBusyException FileBusy(SqliteException e) => new("the store file is locked by another process", e);

    private static StoreBusyException StoreBusy() => new("the store is busy with another change");

    private static StoreBusyException Busy(long userId) => new("an earlier change of player " + userId + " still waits for the store");

    private object? Scalar(SqliteTransaction tx, string sql, string? device)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        if (device != null)
            command.Parameters.AddWithValue("$device", device);
        return command.ExecuteScalar();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private static FileStream LockFolder(string folder)
    {
        var file = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock on the file that the system drops with the process.
            return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new StoreInUseException(folder, file, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StoreUnusableException(System.IO.Path.Combine(folder, FileName), "its folder cannot be written: " + e.Message, e);
        }
    }

    /// <summary>Reads an existing file without writing to it: a file that is not a sound database stays as it is.</summary>
    private void Check()
    {
        if (Directory.Exists(Path))
            throw new StoreUnusableException(Path, "it is a folder, not a database file");
        if (!File.Exists(Path))
            return;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check(1)";
            var verdict = command.ExecuteScalar() as string;
            if (verdict != "ok")
                throw new StoreUnusableException(Path, "it is damaged (" + verdict + ")");
        }
        catch (SqliteException e)
        {
            throw new StoreUnusableException(Path, Reason(e), e);
        }
    }

    private SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busy.TotalSeconds)),
        }.ToString());
        try
        {
            connection.Open();
            // WAL keeps every committed transaction through a killed process; NORMAL skips the fsync per commit.
            if (Text(connection, "PRAGMA journal_mode=WAL") != "wal")
                throw new StoreUnusableException(Path, "it cannot be written");
            Text(connection, "PRAGMA synchronous=NORMAL");
            Text(connection, """
                CREATE TABLE IF NOT EXISTS players(
                  user_id INTEGER PRIMARY KEY AUTOINCREMENT,
                  account TEXT NOT NULL UNIQUE,
                  passwd_hash TEXT NOT NULL,
                  ticket_hash TEXT UNIQUE,
                  state TEXT NOT NULL,
                  device_hash TEXT)
                """);
            // Stores made before guests were tied to their device lack the column.
            if (Text(connection, "SELECT count(*) FROM pragma_table_info('players') WHERE name = 'device_hash'") == "0")
                Text(connection, "ALTER TABLE players ADD COLUMN device_hash TEXT");
            Text(connection, "CREATE UNIQUE INDEX IF NOT EXISTS players_device ON players(device_hash) WHERE device_hash IS NOT NULL");
            Text(connection, "CREATE TABLE IF NOT EXISTS devices(device_hash TEXT PRIMARY KEY, accounts INTEGER NOT NULL)");
            Text(connection, "SELECT user_id, account, passwd_hash, ticket_hash, state, device_hash FROM players LIMIT 0");
            // A file that opens but cannot be written shows it here, not at the first player's request.
            Text(connection, "INSERT INTO devices(device_hash, accounts) VALUES('', 0) ON CONFLICT(device_hash) DO UPDATE SET accounts = accounts");
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnusableException(Path, Reason(e), e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string Reason(SqliteException e) => (e.SqliteErrorCode switch
    {
        8 => "it cannot be written",
        11 => "it is damaged",
        14 => "it cannot be opened",
        26 => "it is not a database",
        _ => "SQLite error " + e.SqliteErrorCode,
    }) + " (" + e.Message.Replace("SQLite Error " + e.SqliteErrorCode + ": ", "", StringComparison.Ordinal) + ")";

    private static string? Text(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
