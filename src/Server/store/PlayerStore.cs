using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>
/// Accounts and player state in one SQLite file that this server alone writes (it locks its data folder). Each
/// player's changes run one at a time on the last committed state, kept as its JSON text, so the JSON and the rules
/// of many players run side by side; the statements go to one writer thread, which runs the ones waiting at that
/// moment in one transaction and answers each caller after the commit.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";
    public const string LockFileName = "server.lock";
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(2);
    private const int MaxGroup = 512;

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };
    private readonly TimeSpan _busy;
    private readonly FileStream _folderLock;
    // One connection and its prepared statements, used by the writer thread only.
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _selectState;
    private readonly SqliteCommand _updateState;
    private readonly SqliteCommand _findByTicket;
    private readonly SqliteCommand _findByAccount;
    private readonly SqliteCommand _findGuest;
    private readonly SqliteCommand _setPassword;
    private readonly BlockingCollection<StoreWork> _queue = new();
    private readonly Thread _writer;
    private readonly ConcurrentDictionary<long, PlayerSlot> _slots = new();
    private int _disposed;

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
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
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
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "player store" };
        _writer.Start();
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
        bool guest, int perDevice, Func<long, PlayerState> initial)
    {
        string? json = null;
        var made = Wait<(AccountRow Row, bool Existing)?>(() =>
        {
            if (ticketHash != null && FindOn(_findByTicket, ticketHash) is { } known)
                return (known, true);
            if (guest && FindOn(_findGuest, deviceHash) is { } mine)
                return (mine, true);
            var count = (long)(Scalar("SELECT coalesce((SELECT accounts FROM devices WHERE device_hash = $device), 0)", deviceHash) ?? 0L);
            if (count >= perDevice)
                return null;
            var id = (long)Scalar("SELECT coalesce(max(user_id), 100000) + 1 FROM players", null)!;
            var name = prefix + id;
            var state = initial(id);
            state.UserID = id;
            json = JsonSerializer.Serialize(state, s_json);
            using (var insert = _connection.CreateCommand())
            {
                insert.CommandText = "INSERT INTO players(user_id, account, passwd_hash, ticket_hash, device_hash, state) VALUES($id, $account, $hash, $ticket, $device, $state)";
                insert.Parameters.AddWithValue("$id", id);
                insert.Parameters.AddWithValue("$account", name);
                insert.Parameters.AddWithValue("$hash", passwordHash);
                insert.Parameters.AddWithValue("$ticket", (object?)ticketHash ?? DBNull.Value);
                insert.Parameters.AddWithValue("$device", guest ? deviceHash : DBNull.Value);
                insert.Parameters.AddWithValue("$state", json);
                insert.ExecuteNonQuery();
            }
            using (var counted = _connection.CreateCommand())
            {
                counted.CommandText = "INSERT INTO devices(device_hash, accounts) VALUES($device, 1) ON CONFLICT(device_hash) DO UPDATE SET accounts = accounts + 1";
                counted.Parameters.AddWithValue("$device", deviceHash);
                counted.ExecuteNonQuery();
            }
            return (new AccountRow(id, name, passwordHash), false);
        }, groupable: false);
        if (made is { Existing: false } fresh && json != null)
            _slots.GetOrAdd(fresh.Row.UserId, _ => new PlayerSlot()).Json = json;
        return made;
    }

    public AccountRow SetPassword(long userId, string passwordHash) => Wait(() =>
    {
        _setPassword.Parameters["$hash"].Value = passwordHash;
        _setPassword.Parameters["$id"].Value = userId;
        using var reader = _setPassword.ExecuteReader();
        if (!reader.Read())
            throw new KeyNotFoundException("no player " + userId);
        return new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2));
    }, groupable: true);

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
            var (result, after) = Change(slot, userId, change);
            if (after == null)
                return result;
            Wait(() => WriteState(userId, after), groupable: true);
            slot.Json = after;
            return result;
        }
        finally
        {
            slot.Turn.Release();
        }
    }

    /// <summary>As <see cref="Update{T}"/>, waiting for the player's turn and the commit without holding a thread.</summary>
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
            await Submit(() => WriteState(userId, after), groupable: true).ConfigureAwait(false);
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
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.CompleteAdding();
        _writer.Join();
        foreach (var command in new[] { _begin, _commit, _rollback, _selectState, _updateState, _findByTicket, _findByAccount, _findGuest, _setPassword })
            command.Dispose();
        _connection.Dispose();
        // Pooled connections keep the file open; let it go so tests can delete or reopen it.
        SqliteConnection.ClearAllPools();
        _folderLock.Dispose();
        _queue.Dispose();
    }

    /// <summary>Runs the change on a copy of the last committed state; the JSON to write, or null when nothing is to be written.</summary>
    private (T Result, string? After) Change<T>(PlayerSlot slot, long userId, Func<PlayerState, (T Result, bool Commit)> change)
    {
        var state = Read(slot.Json ??= LoadJson(userId), userId);
        var (result, commit) = change(state);
        return (result, commit ? JsonSerializer.Serialize(state, s_json) : null);
    }

    /// <summary>One statement: it may share the transaction of others.</summary>
    private object? WriteState(long userId, string json)
    {
        _updateState.Parameters["$state"].Value = json;
        _updateState.Parameters["$id"].Value = userId;
        if (_updateState.ExecuteNonQuery() != 1)
            throw new KeyNotFoundException("no player " + userId);
        return null;
    }

    private string LoadJson(long userId)
    {
        if (_slots.TryGetValue(userId, out var slot) && slot.Json is { } cached)
            return cached;
        return Wait(() =>
        {
            _selectState.Parameters["$id"].Value = userId;
            return _selectState.ExecuteScalar() as string ?? throw new KeyNotFoundException("no player " + userId);
        }, groupable: true);
    }

    private static PlayerState Read(string json, long userId) =>
        JsonSerializer.Deserialize<PlayerState>(json, s_json) ?? throw new InvalidDataException("empty state of player " + userId);

    private AccountRow? Find(SqliteCommand command, string value) => Wait(() => FindOn(command, value), groupable: true);

    private static AccountRow? FindOn(SqliteCommand command, string value)
    {
        command.Parameters["$value"].Value = value;
        using var reader = command.ExecuteReader();
        return reader.Read() ? new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    private T Wait<T>(Func<T> work, bool groupable) => (T)Submit(() => work(), groupable).GetAwaiter().GetResult()!;

    /// <summary>Hands work to the writer thread; the task ends after its transaction is committed.</summary>
    private Task<object?> Submit(Func<object?> run, bool groupable)
    {
        var work = new StoreWork(run, groupable, Stopwatch.GetTimestamp() + (long)(_busy.TotalSeconds * Stopwatch.Frequency));
        try
        {
            _queue.Add(work);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PlayerStore));
        }
        return work.Done.Task;
    }

    private void WriteLoop()
    {
        var batch = new List<StoreWork>();
        // Work that met a file locked by another process, tried again until its caller stops waiting.
        var carried = new List<StoreWork>();
        StoreWork? held = null;
        while (true)
        {
            batch.Clear();
            batch.AddRange(carried);
            carried.Clear();
            if (batch.Count == 0)
            {
                var first = held;
                held = null;
                if (first == null && !_queue.TryTake(out first, Timeout.Infinite))
                    return;
                batch.Add(first);
            }
            while (batch[0].Groupable && held == null && batch.Count < MaxGroup && _queue.TryTake(out var next))
            {
                if (next.Groupable)
                    batch.Add(next);
                else
                    held = next;
            }
            Run(batch, carried);
        }
    }

    /// <summary>Runs a batch in one transaction and answers its callers once it is committed (or has failed).</summary>
    private void Run(List<StoreWork> batch, List<StoreWork> carried)
    {
        var now = Stopwatch.GetTimestamp();
        batch.RemoveAll(work =>
        {
            if (now < work.Deadline)
                return false;
            work.Done.TrySetException(new StoreBusyException("the store file has been locked by another process for " + _busy.TotalSeconds + " s"));
            return true;
        });
        if (batch.Count == 0)
            return;
        try
        {
            _begin.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            // SQLITE_BUSY, SQLITE_LOCKED: another process holds the file past the one-second wait of one try.
            carried.AddRange(batch);
            return;
        }
        catch (Exception e)
        {
            Fail(batch, e);
            return;
        }
        var results = new object?[batch.Count];
        var errors = new Exception?[batch.Count];
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                try
                {
                    results[i] = batch[i].Run();
                }
                catch (Exception e) when (e is not SqliteException && batch[i].Groupable)
                {
                    // One statement that failed before it changed anything: the others go on.
                    errors[i] = e;
                }
            }
            _commit.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            try
            {
                _rollback.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // SQLite has rolled back by itself.
            }
            Fail(batch, e is SqliteException { SqliteErrorCode: 5 or 6 } busy ? new StoreBusyException("the store file is locked by another process", busy) : e);
            return;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (errors[i] is { } error)
                batch[i].Done.TrySetException(error);
            else
                batch[i].Done.TrySetResult(results[i]);
        }
    }

    private static void Fail(List<StoreWork> batch, Exception e)
    {
        foreach (var work in batch)
            work.Done.TrySetException(e);
    }

    private static StoreBusyException Busy(long userId) => new("an earlier change of player " + userId + " still waits for the store");

    private object? Scalar(string sql, string? device)
    {
        using var command = _connection.CreateCommand();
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
            // One try waits a second for a file another process holds; the work is tried again within its busy time-out.
            DefaultTimeout = 1,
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
    }) + " (SQLite: " + e.Message.Replace("SQLite Error " + e.SqliteErrorCode + ": ", "", StringComparison.Ordinal).Trim('.', '\'', ' ') + ")";

    private static string? Text(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
